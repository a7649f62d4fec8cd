using System.Collections.Generic;
using System.Numerics;
using Engine;
using Engine.Ui;
using Zorvane.Asset.Runtime;
using Zorvane.Core.Runtime;

namespace Zorvane
{
    /// <summary>
    /// Outline and gradient for a UI text, drawn by the shader "UI/OutlineEx". Each glyph quad is widened by the
    /// outline width (texture coordinates with it) and carries its own texture rectangle in the vertex tangent,
    /// so the shader can draw a border around the glyph without sampling its neighbours in the atlas. Code that
    /// changes the colour or width calls <see cref="_Refresh"/> afterwards.
    /// </summary>
    public class OutlineEx : BaseMeshEffect
    {
        public enum GradientType
        {
            None = 0,
            TwoColor = 1,
            ThreeColor = 2,
        }

        public enum ShadowType
        {
            None = 0,
            Shadow = 1,
            OutLine = 2,
        }

        private static readonly int OutlineColorId = Shader.PropertyToID("_OutlineColor");
        private static readonly int OutlineWidthId = Shader.PropertyToID("_OutlineWidth");

        // Edges shorter than this give no direction to extend texture coordinates along.
        private const float MinEdge = 1e-6f;

        public GradientType gradientType = GradientType.None;
        public float control0 = 0.333f;
        public float control1 = 0.666f;
        public Color top = new(0, 0, 0, 1);
        public Color center = new(0, 0, 0, 1);
        public Color bottom = new(0, 0, 0, 1);
        public ShadowType shadowType = ShadowType.None;
        public Color OutlineColor = new(1, 1, 1, 1);
        public int OutlineWidth;

        // Shared by every instance and every rebuild: rebuilds run on the main thread, one at a time.
        private static readonly List<UIVertex> m_VetexList = new(2048);
        private static Shader? mShader;
        private static readonly UIVertex[] mVertexArray = new UIVertex[4];

        private Material? mMaterial;

        static OutlineEx()
        {
            RuntimeStatics.Register(() => mShader = null);
        }

        private int Width => shadowType == ShadowType.OutLine ? OutlineWidth : 0;

        protected override void Awake()
        {
            var text = graphic;
            if (text == null)
                return;
            mShader ??= ShaderHelper.Find("UI/OutlineEx");
            if (mShader == null)
            {
                // The registry has logged the miss; the text keeps its own material and draws without an outline.
                Logman.LogError("OutlineEx: no outline shader, " + SceneObject.Name + " is drawn without its outline");
                return;
            }
            mMaterial ??= new Material(mShader) { RuntimeOnly = true };
            text.material = mMaterial;
            if (text.canvas is { } canvas && (canvas.additionalShaderChannels & AdditionalCanvasShaderChannels.Tangent) == 0)
                canvas.additionalShaderChannels |= AdditionalCanvasShaderChannels.Tangent;
            _Refresh();
        }

        protected override void OnDestroy()
        {
            if (mMaterial == null)
                return;
            if (graphic is { } text && text.HasCustomMaterial && text.material == mMaterial)
                text.material = Graphic.DefaultGraphicMaterial;
            EngineObject.Destroy(mMaterial);
            mMaterial = null;
        }

        /// <summary>Writes the outline colour and width into the material and has the text's mesh rebuilt.</summary>
        public void _Refresh()
        {
            // Into this effect's own material only: the text may be drawing with a shared one at the moment
            // (greyed, say), which must not take the outline.
            if (mMaterial != null)
            {
                mMaterial.SetColor(OutlineColorId, OutlineColor);
                mMaterial.SetInt(OutlineWidthId, Width);
            }
            graphic?.SetVerticesDirty();
        }

        public override void ModifyMesh(VertexHelper vh)
        {
            var list = m_VetexList;
            vh.GetUIVertices(list);
            vh.Clear();
            ExpandGlyphs(list, Width);
            switch (gradientType)
            {
                case GradientType.ThreeColor:
                    AddThreeColor(vh, list);
                    break;
                case GradientType.TwoColor:
                    AddTwoColor(vh, list);
                    break;
                default:
                    vh.AddUIVertexQuads(list);
                    break;
            }
        }

        /// <summary>Widens every complete glyph quad by <paramref name="w"/> on each side and stores its texture rectangle in the tangents.</summary>
        private static void ExpandGlyphs(List<UIVertex> list, int w)
        {
            for (var i = 0; i + 3 < list.Count; i += 4)
            {
                UIVertex a = list[i], b = list[i + 1], c = list[i + 2], d = list[i + 3];
                var minX = System.MathF.Min(System.MathF.Min(a.position.X, b.position.X), System.MathF.Min(c.position.X, d.position.X));
                var maxX = System.MathF.Max(System.MathF.Max(a.position.X, b.position.X), System.MathF.Max(c.position.X, d.position.X));
                var minY = System.MathF.Min(System.MathF.Min(a.position.Y, b.position.Y), System.MathF.Min(c.position.Y, d.position.Y));
                var maxY = System.MathF.Max(System.MathF.Max(a.position.Y, b.position.Y), System.MathF.Max(c.position.Y, d.position.Y));
                var centre = new Vector2((minX + maxX) / 2, (minY + maxY) / 2);
                var uvMin = Vector2.Min(Vector2.Min(a.uv0, b.uv0), Vector2.Min(c.uv0, d.uv0));
                var uvMax = Vector2.Max(Vector2.Max(a.uv0, b.uv0), Vector2.Max(c.uv0, d.uv0));
                var rect = new Vector4(uvMin.X, uvMin.Y, uvMax.X, uvMax.Y);

                var e1 = XY(b.position) - XY(a.position);
                var e2 = XY(c.position) - XY(b.position);
                Vector2 triX, triY, uvX, uvY;
                if (System.MathF.Abs(DirectionX(e1)) > System.MathF.Abs(DirectionX(e2)))
                {
                    (triX, triY) = (e1, e2);
                    (uvX, uvY) = (b.uv0 - a.uv0, c.uv0 - b.uv0);
                }
                else
                {
                    (triX, triY) = (e2, e1);
                    (uvX, uvY) = (c.uv0 - b.uv0, b.uv0 - a.uv0);
                }
                // Texture steps per unit of position along each edge; none along an edge without length (a
                // collapsed quad), where they would be NaN.
                var stepX = triX.Length() > MinEdge ? uvX / triX.Length() * (triX.X > 0 ? 1 : -1) : Vector2.Zero;
                var stepY = triY.Length() > MinEdge ? uvY / triY.Length() * (triY.Y > 0 ? 1 : -1) : Vector2.Zero;

                for (var k = 0; k < 4; k++)
                {
                    var v = list[i + k];
                    float ox = v.position.X > centre.X ? w : -w;
                    float oy = v.position.Y > centre.Y ? w : -w;
                    v.position.X += ox;
                    v.position.Y += oy;
                    v.uv0 += stepX * ox + stepY * oy;
                    v.tangent = rect;
                    list[i + k] = v;
                }
            }
        }

        private void AddTwoColor(VertexHelper vh, List<UIVertex> list)
        {
            var q = mVertexArray;
            Color32 topColor = top, bottomColor = bottom;
            for (var i = 0; i + 3 < list.Count; i += 4)
            {
                for (var k = 0; k < 4; k++)
                    q[k] = list[i + k];
                q[0].color = q[1].color = topColor;
                q[2].color = q[3].color = bottomColor;
                vh.AddUIVertexQuad(q);
            }
        }

        private void AddThreeColor(VertexHelper vh, List<UIVertex> list)
        {
            var q = mVertexArray;
            Color32 topColor = top, centerColor = center, bottomColor = bottom;
            for (var i = 0; i + 3 < list.Count; i += 4)
            {
                UIVertex a = list[i], b = list[i + 1], c = list[i + 2], d = list[i + 3];
                a.color = b.color = topColor;
                c.color = d.color = bottomColor;
                var l0 = Split(a, d, control0, a.tangent, centerColor);
                var r0 = Split(b, c, control0, a.tangent, centerColor);
                var l1 = Split(a, d, control1, a.tangent, centerColor);
                var r1 = Split(b, c, control1, a.tangent, centerColor);

                (q[0], q[1], q[2], q[3]) = (a, b, r0, l0);
                vh.AddUIVertexQuad(q);
                (q[0], q[1], q[2], q[3]) = (l0, r0, r1, l1);
                vh.AddUIVertexQuad(q);
                (q[0], q[1], q[2], q[3]) = (l1, r1, c, d);
                vh.AddUIVertexQuad(q);
            }
        }

        /// <summary>A vertex on the edge from an upper corner down to the lower one, at fraction t; x from the upper corner.</summary>
        private static UIVertex Split(UIVertex upper, UIVertex lower, float t, Vector4 rect, Color32 color)
        {
            t = System.Math.Clamp(t, 0f, 1f);
            return new UIVertex
            {
                position = new Vector3(upper.position.X, Lerp(upper.position.Y, lower.position.Y, t), 0),
                uv0 = Vector2.Lerp(upper.uv0, lower.uv0, t),
                tangent = rect,
                color = color,
            };
        }

        /// <summary>The smallest of three values.</summary>
        public static float _Min(float a, float b, float c) => System.MathF.Min(System.MathF.Min(a, b), c);

        /// <summary>The largest of three values.</summary>
        public static float _Max(float a, float b, float c) => System.MathF.Max(System.MathF.Max(a, b), c);

        /// <summary>The per-component smallest of three vectors.</summary>
        public static Vector2 _Min(Vector2 a, Vector2 b, Vector2 c) => new(_Min(a.X, b.X, c.X), _Min(a.Y, b.Y, c.Y));

        /// <summary>The per-component largest of three vectors.</summary>
        public static Vector2 _Max(Vector2 a, Vector2 b, Vector2 c) => new(_Max(a.X, b.X, c.X), _Max(a.Y, b.Y, c.Y));

        private static Vector2 XY(Vector3 p) => new(p.X, p.Y);

        // How much an edge points along x: the x of its unit direction, 0 for an edge without length.
        private static float DirectionX(Vector2 e) => e.Length() > MinEdge ? e.X / e.Length() : 0f;

        private static float Lerp(float a, float b, float t) => a + (b - a) * t;
    }
}
