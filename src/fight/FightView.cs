// Drawing a fight: the units' sprites, the sparks and bursts, and the wave banner.
using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.Ui;
using Zorvane.Asset.Runtime;
using Zorvane.Core.Launch.Runtime;

namespace OrvGame.Fight;

/// <summary>
/// Draws a fight: each unit a picture on a quad turned to face the camera, alpha-blended; it walks with a bob,
/// lunges toward what it strikes, flashes red and recoils when hit, and fades when it dies. Sparks mark hits and
/// bursts mark skills. Pictures are loaded once per path.
/// </summary>
public sealed class FightView : IDisposable
{
    private readonly SceneObject root;
    private readonly Mesh quad;
    private readonly Material? material;
    private readonly string spark;
    private readonly string burst;
    private readonly Dictionary<FightUnit, (SceneObject Obj, MeshRenderer Renderer)> sprites = new();
    private readonly List<(SceneObject Obj, MeshRenderer Renderer)> effectPool = new();
    private readonly Dictionary<string, Texture2D?> pictures = new(StringComparer.Ordinal);
    private readonly HashSet<string> missing = new(StringComparer.Ordinal);
    // Kept across frames so that drawing a frame makes nothing.
    private readonly HashSet<FightUnit> shown = new();
    private readonly List<FightUnit> gone = new();
    private readonly Text banner;
    // The pictures are loaded through a loader of the view's own, given back with the view.
    private readonly AssetsLoader? loader = AssetsLoaderManager.Instance.GetLoader(LoaderName);

    public const string LoaderName = "FightView";

    public FightView(SceneObject parent, Material? material, string spark, string burst)
    {
        quad = Quad();
        this.material = material;
        this.spark = spark;
        this.burst = burst;
        root = new SceneObject("FightUnits");
        root.Transform.SetParent(parent.Transform, false);
        banner = MakeBanner();
        if (material == null)
            Logman.LogError("FightView: the fight object lacks its sprite material; units are not drawn");
    }

    /// <summary>
    /// A unit square facing -Z (towards a camera that looks along +Z), centred; the picture's first row at its top,
    /// as the textures are uploaded.
    /// </summary>
    public static Mesh Quad() => new(
        new[] { new Vector3(-0.5f, -0.5f, 0), new Vector3(0.5f, -0.5f, 0), new Vector3(0.5f, 0.5f, 0), new Vector3(-0.5f, 0.5f, 0) },
        new[] { 0, 2, 1, 0, 3, 2 },
        new[] { -Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ },
        new[] { new Vector2(0, 1), new Vector2(1, 1), new Vector2(1, 0), new Vector2(0, 0) },
        "FightQuad");

    /// <summary>The wave's opening words, across the upper part of the screen, under the battle panels.</summary>
    public Text Banner => banner;

    private static Text MakeBanner()
    {
        var obj = SceneObject.Create("FightBanner", typeof(RectTransform));
        obj.Layer = Layers.UI;
        var canvas = obj.AddComponent<Canvas>();
        canvas.sortingOrder = -1;
        // Drawn through the UI root's camera, so that the order -1 puts it under every panel layer; an overlay canvas
        // would be drawn over the whole frame, panels included.
        if (SceneObject.Find(InitEnvironment.UI_ROOT_NAME)?.GetComponent<Canvas>() is { renderMode: RenderMode.ScreenSpaceCamera } ui)
        {
            canvas.renderMode = RenderMode.ScreenSpaceCamera;
            canvas.worldCamera = ui.worldCamera;
            canvas.planeDistance = ui.planeDistance;
        }
        var line = SceneObject.Create("Text", typeof(RectTransform), obj.Transform);
        line.Layer = Layers.UI;
        var rect = (RectTransform)line.Transform;
        rect.anchorMin = new Vector2(0, 0.68f);
        rect.anchorMax = new Vector2(1, 0.78f);
        rect.sizeDelta = Vector2.Zero;
        var text = line.AddComponent<Text>();
        text.fontSize = 64;
        text.alignment = TextAnchor.MiddleCenter;
        text.color = new Color(1f, 0.93f, 0.75f, 1f);
        obj.SetActive(false);
        return text;
    }

    /// <summary>The drawn object of a unit, for tests and screenshots; null when it is not drawn.</summary>
    public SceneObject? SpriteOf(FightUnit unit) => sprites.TryGetValue(unit, out var s) ? s.Obj : null;

    public void Draw(Fight fight)
    {
        var camera = Camera.main;
        var facing = camera?.Transform.Rotation ?? Quaternion.Identity;
        var units = fight.Units;
        shown.Clear();
        for (var i = 0; i < units.Count; i++)
            shown.Add(units[i]);
        shown.Add(fight.Player);
        foreach (var unit in sprites.Keys)
            if (!shown.Contains(unit))
                gone.Add(unit);
        foreach (var unit in gone)
        {
            Free(sprites[unit]);
            sprites.Remove(unit);
        }
        gone.Clear();
        if (material != null)
        {
            // The monsters, then the player.
            for (var i = 0; i < units.Count; i++)
                DrawUnit(fight, units[i], facing);
            DrawUnit(fight, fight.Player, facing);
            DrawEffects(fight, facing);
        }
        var words = fight.Banner;
        banner.SceneObject.Transform.Parent!.SceneObject.SetActive(words.Length > 0);
        banner.text = words;
        banner.color = banner.color with { A = Math.Clamp(fight.BannerLeft / 0.5f, 0f, 1f) };
    }

    private void DrawUnit(Fight fight, FightUnit unit, Quaternion facing)
    {
        if (!sprites.TryGetValue(unit, out var sprite))
        {
            var obj = new SceneObject(unit.IsPlayer ? "FightPlayer" : "FightUnit" + unit.BarId);
            obj.Transform.SetParent(root.Transform, false);
            var renderer = obj.AddComponent<MeshRenderer>();
            renderer.mesh = quad;
            renderer.material = new Material(material!) { RuntimeOnly = true };
            renderer.material.SetTexture("_MainTex", Picture(unit.Look));
            sprites[unit] = sprite = (obj, renderer);
        }
        var scale = 1.8f * unit.LookScale;
        var offset = Vector3.Zero;
        var target = fight.Player.Position - unit.Position;
        if (unit.IsPlayer)
            target = NearestAlive(fight, unit.Position);
        target.Y = 0;
        var toward = target.LengthSquared() > 1e-6f ? Vector3.Normalize(target) : Vector3.Zero;
        var t = fight.Time;
        switch (unit.Pose)
        {
            case UnitPose.Walk:
                offset.Y += 0.08f * MathF.Abs(MathF.Sin(t * 10f));
                break;
            case UnitPose.Lunge when unit.PoseTime > 0:
                offset += toward * 0.5f * MathF.Sin(MathF.PI * Math.Clamp(unit.PoseTime / 0.25f, 0, 1));
                break;
            case UnitPose.Cast when unit.PoseTime > 0:
                offset.Y += 0.3f * MathF.Sin(MathF.PI * Math.Clamp(unit.PoseTime / 0.4f, 0, 1));
                break;
        }
        var hit = unit.HitTime > 0 && unit.Alive;
        if (hit)
            offset -= toward * 0.15f;
        var alpha = unit.Alive || unit.IsPlayer ? 1f : Math.Clamp(1f - unit.DeadTime / Fight.DeathFade, 0f, 1f);
        var tint = hit ? new Color(1f, 0.45f, 0.45f, alpha) : unit.Shield > 0 ? new Color(0.75f, 0.9f, 1f, alpha) : new Color(1, 1, 1, alpha);
        sprite.Renderer.material!.SetColor("_MainColor", tint);
        sprite.Obj.Transform.Position = unit.Position + offset + new Vector3(0, scale / 2f, 0);
        sprite.Obj.Transform.Rotation = facing;
        sprite.Obj.Transform.LocalScale = new Vector3(scale, scale, scale);
    }

    // From a point to the nearest living monster (the first of equals); zero when none lives.
    private static Vector3 NearestAlive(Fight fight, Vector3 from)
    {
        var best = Vector3.Zero;
        var bestLength = float.MaxValue;
        var found = false;
        var units = fight.Units;
        for (var i = 0; i < units.Count; i++)
        {
            var u = units[i];
            if (!u.Alive)
                continue;
            var v = u.Position - from;
            if (!found || v.LengthSquared() < bestLength)
            {
                best = v;
                bestLength = v.LengthSquared();
                found = true;
            }
        }
        return best;
    }

    private void DrawEffects(Fight fight, Quaternion facing)
    {
        var effects = fight.Effects;
        while (effectPool.Count < effects.Count)
        {
            var obj = new SceneObject("FightEffect" + effectPool.Count);
            obj.Transform.SetParent(root.Transform, false);
            var renderer = obj.AddComponent<MeshRenderer>();
            renderer.mesh = quad;
            renderer.material = new Material(material!) { RuntimeOnly = true };
            effectPool.Add((obj, renderer));
        }
        for (var i = 0; i < effectPool.Count; i++)
        {
            var (obj, renderer) = effectPool[i];
            if (i >= effects.Count)
            {
                obj.SetActive(false);
                continue;
            }
            var e = effects[i];
            var k = Math.Clamp(e.Age / e.Life, 0f, 1f);
            obj.SetActive(true);
            renderer.material!.SetTexture("_MainTex", Picture(e.Skill ? burst : spark));
            // Full for the first half of its life, then fading out.
            renderer.material.SetColor("_MainColor", new Color(1, 1, 1, Math.Min(1f, 2f * (1f - k))));
            var size = (e.Skill ? 2.4f : 1.2f) * (0.7f + 0.5f * k);
            // A little towards the camera so it shows in front of the unit it marks.
            obj.Transform.Position = e.Position + Vector3.Transform(new Vector3(0, 0, -0.3f), facing);
            obj.Transform.Rotation = facing;
            obj.Transform.LocalScale = new Vector3(size, size, size);
        }
    }

    private Texture2D? Picture(string path)
    {
        if (pictures.TryGetValue(path, out var texture))
            return texture;
        texture = path.Length == 0 ? null : loader?.LoadTexureSync(path + ".png");
        if (texture == null && missing.Add(path))
            Logman.LogError("FightView: picture \"" + path + ".png\" did not load; the unit is drawn plain");
        pictures[path] = texture;
        return texture;
    }

    private static void Free((SceneObject Obj, MeshRenderer Renderer) sprite)
    {
        if (sprite.Renderer.material is { } own)
            EngineObject.Destroy(own);
        EngineObject.Destroy(sprite.Obj);
    }

    public void Dispose()
    {
        foreach (var sprite in sprites.Values.Concat(effectPool))
            Free(sprite);
        if (!root.IsDestroyed)
            EngineObject.Destroy(root);
        AssetsLoaderManager.Instance.ReleaseLoader(loader);
        EngineObject.Destroy(quad);
        var bannerRoot = banner.IsDestroyed ? null : banner.SceneObject.Transform.Parent?.SceneObject;
        if (bannerRoot != null)
            EngineObject.Destroy(bannerRoot);
        sprites.Clear();
        effectPool.Clear();
    }
}
