/*
 * Tests the OutlineEx mesh effect on hand-built glyph quads and its material handling on real
 * texts and images. Mesh tests make a quad with Glyph and an effect with Effect, call ModifyMesh
 * directly and inspect positions, texels, tangents and colours. Material tests add the component
 * to a graphic, change its properties and call _Refresh, which is the step that makes them take
 * effect. The outline shader is registered in the constructor, before an effect is created, and
 * one test removes it again.
 */
using System.Numerics;
using Engine;
using Engine.Ui;
using Zorvane;
using Zorvane.Asset.Runtime;

namespace OrvGame.Client.Tests.Ui;

public sealed class OutlineExTests : IDisposable
{
    /// <summary>
    /// Three pure colours, none equal to the glyph's own (10, 20, 30), so a corner painted with the
    /// wrong one is easy to tell.
    /// </summary>
    private static readonly Color32 Top = new(255, 0, 0, 255);
    private static readonly Color32 Center = new(0, 255, 0, 255);
    private static readonly Color32 Bottom = new(0, 0, 255, 255);

    // The glyph's quad spans x 0..10 and y 0..20; its texels u 0.1..0.3 and v 0.2..0.6 (v grows downward).
    private static readonly Vector4 GlyphRect = new(0.1f, 0.2f, 0.3f, 0.6f);

    private readonly HeadlessHost host = new(new HostOptions { PackagedDataPath = DeviceInfo.DefaultPackagedDataPath() });

    public OutlineExTests()
    {
        // An effect takes its material from this shader when it is added, so registration has to
        // come first.
        ShaderHelper.Init(1);
        ShaderHelper.AddShader(new Shader("UI/OutlineEx", null, null));
    }

    public void Dispose() => host.Dispose();

    private static UIVertex V(float x, float y, float u, float v) =>
        new(new Vector2(x, y), new Color32(10, 20, 30, 255), new Vector2(u, v));

    /// <summary>
    /// The corners go top left, top right, bottom right, bottom left, and the tests index vertices
    /// in that order. Extra vertices are added singly and form no quad.
    /// </summary>
    private static VertexHelper Glyph(int extraVertices = 0)
    {
        var vh = new VertexHelper();
        vh.AddUIVertexQuad(new[] { V(0, 20, 0.1f, 0.2f), V(10, 20, 0.3f, 0.2f), V(10, 0, 0.3f, 0.6f), V(0, 0, 0.1f, 0.6f) });
        for (var i = 0; i < extraVertices; i++)
            vh.AddVert(V(50, 50, 0.5f, 0.5f));
        return vh;
    }

    /// <summary>
    /// Sets the properties without calling _Refresh. That is enough for tests calling ModifyMesh
    /// themselves; a test that reads the material must refresh first.
    /// </summary>
    private OutlineEx Effect(OutlineEx.ShadowType shadow = OutlineEx.ShadowType.OutLine, int width = 2)
    {
        var text = SceneObject.Create("Name", typeof(RectTransform)).AddComponent<Text>();
        var effect = text.AddComponent<OutlineEx>();
        effect.shadowType = shadow;
        effect.OutlineWidth = width;
        effect.top = Top.ToColor();
        effect.center = Center.ToColor();
        effect.bottom = Bottom.ToColor();
        return effect;
    }

    /// <summary>
    /// Texel values come from float division and multiplication, so they are compared within a
    /// small distance instead of exactly.
    /// </summary>
    private static void Near(Vector2 expected, Vector2 actual) =>
        Assert.True(Vector2.Distance(expected, actual) < 1e-5f, $"expected {expected}, got {actual}");

    /// <summary>
    /// The second value is the growth expected for a width of 2: only OutLine uses the width, and
    /// the other two types must act as if it were 0.
    /// </summary>
    public static TheoryData<OutlineEx.ShadowType, int> Shadows => new()
    {
        { OutlineEx.ShadowType.OutLine, 2 },
        { OutlineEx.ShadowType.Shadow, 0 },
        { OutlineEx.ShadowType.None, 0 },
    };

    [Theory]
    [MemberData(nameof(Shadows))]
    public void EachGlyphGrowsByTheWidthOnlyWithAnOutline_AndCarriesItsTexelRectangle(OutlineEx.ShadowType shadow, int grown)
    {
        var vh = Glyph();
        var effect = Effect(shadow);
        effect._Refresh();
        Assert.Equal(grown, effect.graphic!.material.GetInt("_OutlineWidth"));
        effect.ModifyMesh(vh);

        Assert.Equal(4, vh.currentVertCount);
        var v = vh.Vertices;
        Assert.Equal(new Vector3(-grown, 20 + grown, 0), v[0].position);
        Assert.Equal(new Vector3(10 + grown, 20 + grown, 0), v[1].position);
        Assert.Equal(new Vector3(10 + grown, -grown, 0), v[2].position);
        Assert.Equal(new Vector3(-grown, -grown, 0), v[3].position);
        // Texels follow the glyph outwards at its own scale: 0.02 of u and of v per unit.
        var d = grown * 0.02f;
        Near(new Vector2(0.1f - d, 0.2f - d), v[0].uv0);
        Near(new Vector2(0.3f + d, 0.2f - d), v[1].uv0);
        Near(new Vector2(0.3f + d, 0.6f + d), v[2].uv0);
        Near(new Vector2(0.1f - d, 0.6f + d), v[3].uv0);
        // The tangent carries the rectangle from before the growth, so the glyph's real bounds
        // stay known after the texels have moved outwards.
        Assert.All(v, x => Assert.Equal(GlyphRect, x.tangent));
        Assert.All(v, x => Assert.Equal(new Color32(10, 20, 30, 255), x.color));
    }

    [Theory]
    [InlineData(2, 4)] // 6 vertices: one glyph, the last two dropped
    [InlineData(-1, 0)] // 3 vertices: nothing
    public void OnlyCompleteGroupsOfFourAreKept(int extra, int kept)
    {
        var vh = new VertexHelper();
        // For -1 the plain quad is cut to its first 3 vertices; for 2 the quad and both extras are
        // taken, 6 in all.
        var source = Glyph(Math.Max(0, extra)).Vertices.Take(4 + extra).ToList();
        // Adding the vertices singly gives the helper no indices. The 6 per kept quad counted
        // below must therefore come from the effect.
        foreach (var v in source)
            vh.AddVert(v);
        Effect().ModifyMesh(vh);
        Assert.Equal(kept, vh.currentVertCount);
        Assert.Equal(kept / 4 * 6, vh.currentIndexCount);
    }

    [Fact]
    public void ACollapsedQuadGrowsWithoutNaNTexels()
    {
        var vh = new VertexHelper();
        // All corners coincide, so the quad has no width or height to divide the texel span by.
        // The texels must stay at 0.4, while the first corner still moves by the width, from 5 to
        // 2 on both axes.
        vh.AddUIVertexQuad(new[] { V(5, 5, 0.4f, 0.4f), V(5, 5, 0.4f, 0.4f), V(5, 5, 0.4f, 0.4f), V(5, 5, 0.4f, 0.4f) });
        Effect(width: 3).ModifyMesh(vh);
        Assert.All(vh.Vertices, v => Assert.Equal(new Vector2(0.4f, 0.4f), v.uv0));
        Assert.Equal(new Vector3(2, 2, 0), vh.Vertices[0].position);
    }

    [Fact]
    public void TwoColor_PaintsTheTopCornersTopAndTheBottomCornersBottom()
    {
        var vh = Glyph();
        var effect = Effect();
        effect.gradientType = OutlineEx.GradientType.TwoColor;
        effect.ModifyMesh(vh);
        // The vertex colour is replaced, not blended: nothing of (10, 20, 30) remains. The order
        // follows the quad's corners, top pair first.
        Assert.Equal(new[] { Top, Top, Bottom, Bottom }, vh.Vertices.Select(v => v.color));
    }

    [Fact]
    public void ThreeColor_SplitsEachGlyphIntoThreeBandsMeasuredFromTheTop()
    {
        var vh = Glyph();
        // Without an outline the quad does not grow, so the heights below can be taken from the
        // plain range 0 to 20.
        var effect = Effect(OutlineEx.ShadowType.None);
        effect.gradientType = OutlineEx.GradientType.ThreeColor;
        effect.ModifyMesh(vh);

        var v = vh.Vertices;
        Assert.Equal(12, v.Count);
        Assert.Equal(18, vh.currentIndexCount);
        Assert.Equal(
            new[] { Top, Top, Center, Center, Center, Center, Center, Center, Center, Center, Bottom, Bottom },
            v.Select(x => x.color));
        // The cuts lie at 0.333 and 0.666 of the height below the top edge: 20 - 6.66 = 13.34 and
        // 20 - 13.32 = 6.68.
        var y0 = 20 - 0.333f * 20;
        var y1 = 20 - 0.666f * 20;
        // Three bands of 4 vertices give 12, and 6 indices per band give 18. Neighbouring bands
        // repeat the cut's two vertices instead of sharing them, so y0 and y1 appear four times
        // each.
        var ys = new[] { 20, 20, y0, y0, y0, y0, y1, y1, y1, y1, 0, 0 };
        var xs = new float[] { 0, 10, 10, 0, 0, 10, 10, 0, 0, 10, 10, 0 };
        for (var i = 0; i < 12; i++)
        {
            Assert.Equal(xs[i], v[i].position.X, 4);
            Assert.Equal(ys[i], v[i].position.Y, 4);
            Assert.Equal(GlyphRect, v[i].tangent);
        }
        // Texel v grows downward, so the first cut lies at 0.2 + 0.333 * 0.4, about 0.333, on the
        // right edge where u is 0.3.
        Near(new Vector2(0.3f, 0.2f + 0.333f * 0.4f), v[2].uv0); // the split's texels follow its height
        Assert.Equal(Vector3.Zero, v[2].normal);
    }

    [Fact]
    public void SetUp_GivesTheTextItsOwnOutlineMaterialAndTheCanvasTheTangentChannel()
    {
        var canvasObject = SceneObject.Create("Canvas", typeof(RectTransform));
        // The canvas sits above both texts, where the effect can find it. The texel rectangle
        // travels in the tangent, and a canvas passes tangents on only with that channel switched
        // on.
        var canvas = canvasObject.AddComponent<Canvas>();
        var text = SceneObject.Create("Index", typeof(RectTransform), canvasObject.Transform).AddComponent<Text>();
        var other = SceneObject.Create("Name", typeof(RectTransform), canvasObject.Transform).AddComponent<Text>();
        var effect = text.AddComponent<OutlineEx>();
        var second = other.AddComponent<OutlineEx>();

        var material = text.material;
        Assert.Equal("UI/OutlineEx", material.Shader?.Name);
        // A shared material would give both texts the same outline colour and width.
        Assert.NotSame(material, other.material);
        Assert.True(canvas.additionalShaderChannels.HasFlag(AdditionalCanvasShaderChannels.Tangent));
        // Values before a refresh: a white outline of width 0. The properties set next reach the
        // same material only through _Refresh.
        Assert.Equal((Color.White, 0), (material.GetColor("_OutlineColor"), material.GetInt("_OutlineWidth")));

        effect.shadowType = OutlineEx.ShadowType.OutLine;
        effect.OutlineWidth = 3;
        effect.OutlineColor = Color.Red;
        effect._Refresh();
        Assert.Equal((Color.Red, 3), (material.GetColor("_OutlineColor"), material.GetInt("_OutlineWidth")));

        // The effect owns its material, so destroying it destroys the material and takes it off
        // the text. The second text's effect must be unaffected.
        EngineObject.DestroyImmediate(effect);
        Assert.True(material.IsDestroyed);
        Assert.False(text.HasCustomMaterial);
        Assert.Equal("UI/OutlineEx", second.graphic!.material.Shader?.Name);
    }

    [Fact]
    public void TheGraphicsMeshIsRebuiltThroughTheEffectOnRefresh()
    {
        var rect = (RectTransform)SceneObject.Create("Bg", typeof(RectTransform)).Transform;
        rect.sizeDelta = new Vector2(10, 20);
        var image = rect.SceneObject.AddComponent<Image>();
        var effect = image.AddComponent<OutlineEx>();
        // Copied to a list, so the later comparison is against the old vertices and not against a
        // mesh rebuilt in the meantime.
        var plain = image.GetMesh().Vertices.ToList();
        Assert.Equal(4, plain.Count);
        // The image has no sprite, so its texels span 0 to 1 on both axes and the tangent holds
        // that full rectangle.
        Assert.All(plain, v => Assert.Equal(new Vector4(0, 0, 1, 1), v.tangent));

        effect.shadowType = OutlineEx.ShadowType.OutLine;
        effect.OutlineWidth = 2;
        // Setting properties alone must not mark the mesh for rebuilding. After _Refresh the first
        // vertex, the top left, moves out by 2: left in x and up in y.
        Assert.Equal(plain, image.GetMesh().Vertices); // nothing until the refresh
        effect._Refresh();
        Assert.Equal(plain[0].position.X - 2, image.GetMesh().Vertices[0].position.X, 4);
        Assert.Equal(plain[0].position.Y + 2, image.GetMesh().Vertices[0].position.Y, 4);
    }

    [Fact]
    public void WithoutTheShader_TheTextKeepsItsMaterialAndTheMissIsLogged()
    {
        // Cleared before Effect adds the component, because that is when the shader is looked for.
        ShaderHelper.Clear();
        var effect = Effect();
        var text = (Text)effect.graphic!;
        Assert.False(text.HasCustomMaterial);
        effect._Refresh();
        // Without its own material the text draws with the shared default one. A refresh that
        // wrote the outline properties there would alter other graphics using it.
        Assert.False(Graphic.DefaultGraphicMaterial.HasProperty("_OutlineColor"));
        Assert.True(host.Log.Contains("UI/OutlineEx", LogLevel.Error));
    }
}
