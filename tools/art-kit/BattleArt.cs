/*
 * Builds the battle's files in memory: the sprite shader and material, two effect pictures, and
 * the materials and scene of each scenery. All walks the Sceneries table and turns each entry into
 * material files and a scene that refers to them by path, so both sides must form the same names.
 * With game icons at hand it also adds the pictures from Units, one for each model row and one for
 * the hero. Pictures are drawn with Skia, while scenes and materials are JSON trees put together
 * by the small helpers at the end.
 */
using System.Numerics;
using System.Text;
using System.Text.Json.Nodes;
using SkiaSharp;
using static OrvGame.ArtKit.Painter;
using static OrvGame.ArtKit.Palette;

namespace OrvGame.ArtKit;

/// <summary>
/// The battle's scenery: the test battle and the story battle scene files (ground, camera, the spawn points
/// "Player" and "Enemy1" to "Enemy3", the fight's object), the sprite shader and materials, the hit spark and
/// skill burst, and one standing picture per unit model (and the hero), each a body under its game icon.
/// </summary>
public static class BattleArt
{
    public const string TestScenePath = "Source/Scene/TestScene/BattleTest.scene";
    public const string StoryScenePath = "Source/Scene/CJ16/CJ16.scene";
    /// <summary>
    /// Both sceneries take the sprite material from here, so the story scene depends on this folder
    /// as well as its own.
    /// </summary>
    public const string Folder = "Source/Scene/TestScene/";
    public const string SpriteShader = Folder + "FightSprite.shader";
    public const string SpriteMaterial = Folder + "sprite.mat";
    public const string HeroPicture = "Source/Model/Hero/hero";
    public const string HeroGlyph = "monk-face";
    public const int UnitSize = 256;

    /// <summary>A scenery: its ground colour, props (mesh, colour, place, scale) and whether it is the story battle.</summary>
    private sealed record Scenery(string Path, string Ground, bool Story, (string Mesh, string Colour, Vector3 At, Vector3 Scale)[] Props);

    /// <summary>
    /// Props of one colour in a scenery share a material file, named after the colour.
    /// </summary>
    private static readonly Scenery[] Sceneries =
    {
        new(TestScenePath, "#8a7a5a", false, new[]
        {
            (StageMeshes.Box, "#6a5a44", new Vector3(-5.5f, 0.5f, 9f), new Vector3(1.2f, 1f, 1.2f)),
            (StageMeshes.Box, "#6a5a44", new Vector3(5.5f, 0.4f, 10f), new Vector3(1f, 0.8f, 1f)),
        }),
        new(StoryScenePath, "#5a7a3a", true, new[]
        {
            (StageMeshes.Cylinder, "#4f9a3a", new Vector3(-5f, 2f, 10f), new Vector3(0.3f, 4f, 0.3f)),
            (StageMeshes.Cylinder, "#4f9a3a", new Vector3(-6f, 2.4f, 12f), new Vector3(0.3f, 4.8f, 0.3f)),
            (StageMeshes.Cylinder, "#4f9a3a", new Vector3(5.5f, 2.2f, 11f), new Vector3(0.3f, 4.4f, 0.3f)),
        }),
    };

    /// <summary>Everything of the battle's scenery; the unit pictures only with the game icons.</summary>
    public static IEnumerable<KitFile> All(SampleTables tables, IconSet? icons)
    {
        var files = new List<KitFile>
        {
            new(SpriteShader, Encoding.UTF8.GetBytes(SpriteShaderText)),
            new(SpriteMaterial, KitJson.Bytes(MaterialJson(SpriteShader, "#ffffff", lit: false))),
        };
        files.AddRange(KitFile.Sprite(Folder + "spark", Spark()));
        files.AddRange(KitFile.Sprite(Folder + "burst", Burst()));
        foreach (var scenery in Sceneries)
        {
            // Keeps the slash: "Source/Scene/CJ16/CJ16.scene" gives "Source/Scene/CJ16/", to which
            // file names are appended directly.
            var folder = scenery.Path[..(scenery.Path.LastIndexOf('/') + 1)];
            files.Add(new KitFile(folder + "ground.mat", KitJson.Bytes(MaterialJson(StageScene.LitShader, scenery.Ground, lit: true))));
            // Distinct keeps one file for each colour; the two boxes in "#6a5a44" would otherwise
            // both yield prop_6a5a44.mat.
            foreach (var colour in scenery.Props.Select(p => p.Colour).Distinct())
                files.Add(new KitFile(folder + "prop_" + colour.TrimStart('#') + ".mat", KitJson.Bytes(MaterialJson(StageScene.LitShader, colour, lit: true))));
            files.Add(new KitFile(scenery.Path, KitJson.Bytes(SceneJson(scenery, folder))));
        }
        if (icons != null)
            files.AddRange(Units(tables, icons));
        return files;
    }

    /// <summary>The standing pictures: one per unit model row, and the hero's. They need the game icons.</summary>
    public static IEnumerable<KitFile> Units(SampleTables tables, IconSet icons)
    {
        // Several monsters may share a model, and a plain ToDictionary would throw on the repeated
        // key. Grouping first keeps the earliest row, so that row alone decides whether the model
        // counts as strong.
        var monsters = tables.Rows("monsterTable").GroupBy(r => r["monsterModel"]).ToDictionary(g => g.Key, g => g.First());
        var files = new List<KitFile>();
        foreach (var row in tables.Rows("characteModelTable"))
        {
            var path = row["filename"];
            // A model without a chosen icon stops the build instead of leaving a unit without its
            // picture.
            var glyph = Icons.GlyphFor(row.Key) ?? throw new ArtKitException($"no game icon is chosen for unit model {row.Key}");
            // A model that no monster uses is not strong and gets the soft ink robe.
            var strong = monsters.TryGetValue(row.Key, out var m) && m["hpStyle"] == "2";
            files.AddRange(KitFile.Sprite(path, Unit(icons, glyph, strong ? Cinnabar : InkSoft)));
        }
        files.AddRange(KitFile.Sprite(HeroPicture, Unit(icons, HeroGlyph, Jade)));
        return files;
    }

    /// <summary>A unit standing: a shadow, a robe in its colour, and its icon as the head.</summary>
    public static byte[] Unit(IconSet icons, string glyph, SKColor robe) => Png(UnitSize, UnitSize, c =>
    {
        // Measures below are fractions of the picture's side, so at 256 a factor of 0.25 is 64
        // pixels.
        const float s = UnitSize;
        // Drawn first, so that the robe covers its upper part: the hem at 0.94 lies inside the
        // oval, which runs from 0.9 to 0.98.
        using (var shadow = Fill(Ink.WithAlpha(150)))
            c.DrawOval(new SKRect(s * 0.25f, s * 0.9f, s * 0.75f, s * 0.98f), shadow);
        // The gradient box reaches a little above and below the robe, whose outline widens from
        // 0.2 of the side at the shoulders to 0.48 at the hem.
        using (var body = Vertical(new SKRect(0, s * 0.42f, s, s * 0.95f), Mix(robe, SKColors.White, 0.15f), Mix(robe, Ink, 0.3f)))
        using (var path = Polygon(new SKPoint(s * 0.4f, s * 0.45f), new SKPoint(s * 0.6f, s * 0.45f), new SKPoint(s * 0.74f, s * 0.94f), new SKPoint(s * 0.26f, s * 0.94f)))
        using (var line = Stroke(Ink, 4))
        {
            c.DrawPath(path, body);
            c.DrawPath(path, line);
        }
        // The head reaches down to 0.53 of the height while the robe starts at 0.45, so drawing it
        // after the body hides the shoulders' top edge.
        var centre = new SKPoint(s / 2, s * 0.3f);
        using (var head = Radial(centre, s * 0.24f, ParchmentLight, Parchment))
        using (var rim = Stroke(Ink, 5))
        {
            c.DrawCircle(centre, s * 0.23f, head);
            c.DrawCircle(centre, s * 0.23f, rim);
        }
        // The icon's square is centred on the same point as the head, (0.5, 0.3), so moving the
        // head means moving this too.
        Tinted(c, icons.Picture(glyph), icons.ViewBox, new SKRect(s * 0.32f, s * 0.12f, s * 0.68f, s * 0.48f), Ink);
    });

    /// <summary>The hit spark: a white-hot four-pointed star over a golden disc.</summary>
    private static byte[] Spark() => Png(64, 64, c =>
    {
        using (var glow = Radial(new SKPoint(32, 32), 22, GoldLight, Gold))
            c.DrawCircle(32, 32, 20, glow);
        // Tips lie 30 pixels from the centre and alternate with notches 5 pixels off on both axes.
        // The disc's radius is 20, so the tips stand out 10 pixels beyond it.
        using var star = Polygon(new SKPoint(32, 2), new SKPoint(37, 27), new SKPoint(62, 32), new SKPoint(37, 37),
            new SKPoint(32, 62), new SKPoint(27, 37), new SKPoint(2, 32), new SKPoint(27, 27));
        using var white = Fill(SKColors.White);
        c.DrawPath(star, white);
    });

    /// <summary>The skill burst: a ring of jade light and rays around a bright core.</summary>
    private static byte[] Burst() => Png(128, 128, c =>
    {
        using (var core = Radial(new SKPoint(64, 64), 40, new SKColor(0xf0, 0xff, 0xf4), Mix(Jade, SKColors.White, 0.3f)))
            c.DrawCircle(64, 64, 34, core);
        // At radius 46 and width 8 the ring covers 42 to 50, leaving a gap around the core of
        // radius 34.
        using var ring = Stroke(Mix(Jade, SKColors.White, 0.5f).WithAlpha(230), 8);
        c.DrawCircle(64, 64, 46, ring);
        using var rays = Stroke(SKColors.White.WithAlpha(200), 4);
        for (var i = 0; i < 8; i++)
        {
            var a = i * MathF.PI / 4;
            // A ray starts inside the core at radius 30, crosses the ring and ends at 58, 6 pixels
            // short of the nearest edge. For i = 1 the angle is 45 degrees and the line runs from
            // about (85, 85) to (105, 105).
            c.DrawLine(64 + 30 * MathF.Cos(a), 64 + 30 * MathF.Sin(a), 64 + 58 * MathF.Cos(a), 64 + 58 * MathF.Sin(a), rays);
        }
    });

    // ---- scenes ---------------------------------------------------------------------------------------------

    private static JsonObject SceneJson(Scenery scenery, string folder)
    {
        // The player stands at the origin and the enemies 6 to 7 units along +Z, the middle one a
        // unit further back. The ground disc is centred at z 4, between the two sides.
        var roots = new JsonArray
        {
            Obj("Ground", new[] { Place(new(0, 0, 4), scale: new(30, 1, 30)), Mesh(StageMeshes.Disc, folder + "ground.mat") }),
            Obj("Player", new[] { Place(new(0, 0, 0)) }),
            Obj("Enemy1", new[] { Place(new(-2.5f, 0, 6)) }),
            Obj("Enemy2", new[] { Place(new(0, 0, 7)) }),
            Obj("Enemy3", new[] { Place(new(2.5f, 0, 6)) }),
        };
        var i = 0;
        // Numbering starts at Prop1 because the counter rises before use. The material path
        // repeats the name built in All; change both together or the prop loses its material.
        foreach (var (mesh, colour, at, scale) in scenery.Props)
            roots.Add(Obj("Prop" + ++i, new[] { Place(at, scale: scale), Mesh(mesh, folder + "prop_" + colour.TrimStart('#') + ".mat") }));
        var fight = new JsonObject
        {
            ["type"] = "OrvGame.Fight.FightStage",
            ["fields"] = new JsonObject
            {
                ["story"] = scenery.Story,
                ["spriteMaterial"] = new JsonObject { ["asset"] = SpriteMaterial, ["kind"] = "material" },
            },
        };
        var fightComponents = new List<JsonObject> { Place(Vector3.Zero), fight };
        // The test battle's object carries one component more than the story's.
        if (!scenery.Story)
            fightComponents.Add(new JsonObject { ["type"] = "BattleTest" });
        roots.Add(Obj("Fight", fightComponents));
        // The pitch is given in radians and tips +Z downward by 35 degrees. Seen along that
        // direction from height 6.5 and z -7.5, the view's centre meets the ground about 9.3 units
        // on, near z 1.8, between the player and the enemies. The culling mask has all bits set
        // but bit 5, so layer 5 is not drawn by this camera.
        roots.Add(Obj("Main Camera", new[]
        {
            Place(new(0, 6.5f, -7.5f), rotation: Quaternion.CreateFromYawPitchRoll(0, 35 * MathF.PI / 180, 0)),
            new JsonObject
            {
                ["type"] = "Engine.Ui.Camera",
                ["fields"] = new JsonObject
                {
                    ["orthographic"] = false, ["fieldOfView"] = 60, ["nearClipPlane"] = 0.3f, ["farClipPlane"] = 100,
                    ["depth"] = 0, ["cullingMask"] = ~(1 << 5), ["clearFlags"] = "SolidColor",
                    ["backgroundColor"] = scenery.Story ? "#9cc4b4ff" : "#b8a888ff", ["isMainCamera"] = true,
                },
            },
            new JsonObject { ["type"] = "Zorvane.Core.Runtime.CameraUnit", ["fields"] = new JsonObject { ["CameraType"] = "Main" } },
        }));
        return new JsonObject
        {
            ["settings"] = new JsonObject
            {
                ["fog"] = false,
                ["ambientLight"] = "#707078",
                ["light"] = new JsonObject { ["direction"] = KitJson.Numbers(-0.3f, -1f, 0.5f), ["color"] = "#fff4e0", ["intensity"] = 1 },
            },
            ["roots"] = roots,
        };
    }

    private static JsonObject Obj(string name, IEnumerable<JsonObject> components) =>
        new() { ["name"] = name, ["components"] = new JsonArray(components.Cast<JsonNode>().ToArray()) };

    /// <summary>
    /// Scale and rotation are written only when given, so a left-out one stays out of the JSON and
    /// is up to the reader of the scene. The rotation is stored as a quaternion in the order x, y,
    /// z, w.
    /// </summary>
    private static JsonObject Place(Vector3 at, Vector3? scale = null, Quaternion? rotation = null)
    {
        var fields = new JsonObject { ["localPosition"] = KitJson.Numbers(at.X, at.Y, at.Z) };
        if (rotation is { } q)
            fields["localRotation"] = KitJson.Numbers(q.X, q.Y, q.Z, q.W);
        if (scale is { } s)
            fields["localScale"] = KitJson.Numbers(s.X, s.Y, s.Z);
        return new JsonObject { ["type"] = "Engine.Transform", ["fields"] = fields };
    }

    private static JsonObject Mesh(string mesh, string material) => new()
    {
        ["type"] = "Engine.Rendering.MeshRenderer",
        ["fields"] = new JsonObject
        {
            ["mesh"] = new JsonObject { ["asset"] = mesh, ["kind"] = "mesh" },
            ["sharedMaterial"] = new JsonObject { ["asset"] = material, ["kind"] = "material" },
        },
    };

    private static JsonObject MaterialJson(string shader, string colour, bool lit)
    {
        // The key _MainColor must match the property name in the shader. For the sprite material
        // it is white, which leaves the picture's colours unchanged.
        var o = new JsonObject
        {
            ["shader"] = new JsonObject { ["asset"] = shader },
            ["colors"] = new JsonObject { ["_MainColor"] = colour },
        };
        // The lit shader's uniforms are shared between its materials: each sets whether it is lit.
        if (lit)
            o["floats"] = new JsonObject { ["_Unlit"] = 0 };
        return o;
    }


    /// <summary>
    /// The discard looks at the picture's own alpha, before the colour is applied. A pixel of alpha
    /// 0.6 under a colour of alpha 0.1 is therefore still drawn, at 0.06, and a fading sprite thins
    /// out evenly instead of vanishing at half strength.
    /// </summary>
    private const string SpriteShaderText = """
// The fight's sprites: the picture times the colour (its alpha fades a unit or an effect), without light or fog.
// Pixels less than half opaque in the picture are dropped, so a sprite hides nothing behind its own outline.
#shader zorvane/Fight/Sprite
#property _MainColor color 1,1,1,1
#property _MainTex texture

#vertex
#version 330
in vec3 vertexPosition;
in vec2 vertexTexCoord;
uniform mat4 mvp;
out vec2 fragTexCoord;
void main()
{
    fragTexCoord = vertexTexCoord;
    gl_Position = mvp * vec4(vertexPosition, 1.0);
}

#fragment
#version 330
in vec2 fragTexCoord;
uniform sampler2D _MainTex;
uniform vec4 _MainColor;
out vec4 finalColor;
void main()
{
    vec4 picture = texture(_MainTex, fragTexCoord);
    if (picture.a < 0.5)
        discard;
    finalColor = picture * _MainColor;
}
""";
}
