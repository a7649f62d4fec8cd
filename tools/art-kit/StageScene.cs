/*
 * Builds the stage map's assets in memory and returns them as KitFile entries. All is the entry
 * point: it starts from the meshes of StageMeshes, adds shaders, materials and the main scene,
 * then walks the dungeonTable rows and adds one diorama per distinct path. Scene, Hero and Diorama
 * assemble JSON trees from the small writers Node, Transform and Renderer, which link assets by
 * path. The Colours table joins the two halves: All writes a material for each entry, and Diorama
 * points at those files by colour name. PlateauHeight sets both the hero and the dioramas on the
 * globe's top.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.Json.Nodes;
using static OrvGame.ArtKit.StageMeshes;

namespace OrvGame.ArtKit;

/// <summary>
/// The stage map's 3D content: the main scene file (globe, hero, backdrop, camera, fog and light), its scene
/// and water shaders, one material per colour, and one small diorama template per row of the dungeon table,
/// written at the row's resourcePath and built after its name.
/// </summary>
public static class StageScene
{
    public const string ScenePath = "Source/Scene/CJ11/CJ11.scene";
    /// <summary>
    /// Material compares its shader argument with this constant and WaterShader to choose which
    /// floats to write, so a third shader would get a material without floats until it has a branch
    /// there.
    /// </summary>
    public const string LitShader = "Shader/StageLit.shader";
    public const string WaterShader = "Shader/StageWater.shader";
    /// <summary>
    /// All writes one material here per key of Colours, and Diorama rebuilds the same path from
    /// Part.Colour. Folder, key and ".mat" must be joined alike in both places, or parts point at
    /// files that are not produced.
    /// </summary>
    public const string MaterialFolder = "Source/Model/Material/";
    public const string SceneFolder = "Source/Model/Scene/";
    public const string GlobeMaterial = SceneFolder + "yuanqiu.mat";
    public const string BackdropMaterial = SceneFolder + "moxing_bj1.mat";
    /// <summary>
    /// Shares its folder with the colour materials, so a colour keyed "water" would produce a
    /// second file at this same path.
    /// </summary>
    public const string WaterMaterial = MaterialFolder + "water.mat";

    /// <summary>How far behind the globe's axis the dioramas are centred: the hero stands in front of them.</summary>
    public const float DioramaDepth = 0.15f;

    /// <summary>Where the hero stands on the globe's top, in front of the diorama.</summary>
    public const float HeroDepth = -0.9f;

    /// <summary>A part of a diorama: a mesh tinted by a named colour, placed on the globe's top.</summary>
    public sealed record Part(string Name, string Mesh, string Colour, Vector3 Position, Vector3 Scale, float Yaw = 0, float Tilt = 0, bool Water = false, float Roll = 0);

    /// <summary>The colours the parts name, shared between stages.</summary>
    private static readonly SortedDictionary<string, string> Colours = new(StringComparer.Ordinal)
    {
        ["bamboo"] = "#4f9a3a", ["leaf"] = "#7cc55a", ["path"] = "#c8a872", ["earth"] = "#8a6a44", ["rock"] = "#7d7a74",
        ["darkrock"] = "#3f3b44", ["wood"] = "#7a4b2a", ["roof"] = "#5b3a33", ["redwall"] = "#a8382c", ["stone"] = "#b9b3a3",
        ["straw"] = "#d8bf6a", ["goose"] = "#eeeeea", ["gold"] = "#e0b23a", ["fire"] = "#ff8a2a",
        ["ghost"] = "#7fd0e8", ["snake"] = "#5a8a2a", ["snakeskin"] = "#a0a040", ["moss"] = "#355a3a", ["blood"] = "#b0101a",
        ["deadwood"] = "#4a3a34", ["purple"] = "#6a2a8a", ["black"] = "#22202a", ["jade"] = "#4ab09a", ["moon"] = "#e8404a",
        ["bamboodark"] = "#3b7430", ["pine"] = "#2e5e3c", ["grass"] = "#7a9a48", ["stream"] = "#4a90b8", ["cloth"] = "#9a3a2e",
        ["steel"] = "#c8d0d8", ["bone"] = "#e6dccb", ["paper"] = "#f4e2a8", ["witchfire"] = "#c070ff",
    };

    /// <summary>
    /// Fills a list rather than yielding, so a bad table row throws during the call and not later,
    /// while the caller enumerates. The fixed files come first, then the colour materials, then the
    /// dioramas in table order.
    /// </summary>
    public static IEnumerable<KitFile> All(SampleTables tables)
    {
        // Copies the meshes into a new list, so that the files below can be appended to it. The
        // scene and the dioramas refer to these meshes by path.
        var files = new List<KitFile>(StageMeshes.All())
        {
            new(LitShader, Encoding.UTF8.GetBytes(LitShaderText)),
            new(WaterShader, Encoding.UTF8.GetBytes(WaterShaderText)),
            new(GlobeMaterial, Material(LitShader, "#ffffff", null)),
            new(BackdropMaterial, Material(LitShader, "#ffffff", "Source/UIImage/Scene/CJ11/yunhai_bj.tga", unlit: true)),
            new(WaterMaterial, Material(WaterShader, "#5a8ab0", null)),
            new(SceneFolder + "hero_body.mat", Material(LitShader, "#2a5aa8", null)),
            new(SceneFolder + "hero_skin.mat", Material(LitShader, "#f0c8a0", null)),
            new(SceneFolder + "hero_hat.mat", Material(LitShader, "#d8bf6a", null)),
            new(SceneFolder + "hero_sword.mat", Material(LitShader, "#c8d0d8", null)),
            new(ScenePath, KitJson.Bytes(Scene())),
        };
        // The dictionary sorts its keys ordinally, so the materials come out in the same order on
        // each run, wherever a new colour is inserted in the table.
        foreach (var (name, hex) in Colours)
            files.Add(new KitFile(MaterialFolder + name + ".mat", Material(LitShader, hex, null)));
        var rows = tables.Rows("dungeonTable");
        // Paths are compared by exact characters: two that differ only in case count as two
        // templates.
        var seen = new HashSet<string>(StringComparer.Ordinal);
        // The index is needed as well as the row, because Dioramas.For takes the row's position.
        // Rows skipped as duplicates still advance it, so removing or inserting a row shifts the
        // number passed for those after it.
        for (var i = 0; i < rows.Count; i++)
        {
            var path = rows[i]["resourcePath"];
            // Checked before the duplicate test, so each row is validated. It also backs the slice
            // further down, which cuts the length of ".template", nine characters, off the file
            // name without looking at them.
            if (!path.EndsWith(".template", StringComparison.Ordinal))
                throw new ArtKitException($"dungeonTable row {rows[i].Key}: resourcePath \"{path}\" is not a template");
            // Add returns false for a path already taken. The first row with a path decides its
            // diorama, and the dungeonName2 of later rows with that path has no effect.
            if (!seen.Add(path))
                continue;
            // The root node is named after the file without its ending: a file name of
            // "a.template" gives a root called "a".
            files.Add(new KitFile(path, KitJson.Bytes(Diorama(SampleTables.FileName(path)[..^".template".Length], Dioramas.For(i, rows[i]["dungeonName2"])))));
        }
        return files;
    }

    // ---- the scene ----------------------------------------------------------------------------------------

    private static JsonObject Scene() => new()
    {
        ["settings"] = new JsonObject
        {
            ["fog"] = true,
            ["fogColor"] = "#c59d45",
            ["fogStart"] = 8,
            ["fogEnd"] = 30,
            ["ambientLight"] = "#6a6a78",
            ["light"] = new JsonObject { ["direction"] = KitJson.Numbers(-0.4f, -1f, 0.6f), ["color"] = "#fff4e0", ["intensity"] = 1 },
        },
        ["roots"] = new JsonArray(
            Node("HNode", null, new[] { Transform(Vector3.Zero) }, new JsonArray(
                Node("RotateNode", "Terrain", new[] { Transform(Vector3.Zero), Renderer(Globe, GlobeMaterial) }, new JsonArray(Hero())))),
            // The backdrop fills the camera's view at its distance, a little more all round, with the whole picture.
            Node("moxing_bj1", "Background", new[] { Transform(new(0, -4.5f, 14), scale: new(15, 28, 1)), Renderer(Quad, BackdropMaterial) }, null),
            Node("Main Camera", null, new[]
            {
                Transform(new(0, 5.5f, -11f), rotation: Euler(20, 0)),
                new JsonObject
                {
                    ["type"] = "Engine.Ui.Camera",
                    ["fields"] = new JsonObject
                    {
                        ["orthographic"] = false, ["fieldOfView"] = 45, ["nearClipPlane"] = 0.3f, ["farClipPlane"] = 100,
                        ["depth"] = 0, ["cullingMask"] = ~(1 << 5), ["clearFlags"] = "SolidColor", ["backgroundColor"] = "#c59d45ff",
                        ["isMainCamera"] = true,
                    },
                },
                new JsonObject { ["type"] = "Zorvane.Core.Runtime.CameraUnit", ["fields"] = new JsonObject { ["CameraType"] = "Main" } },
            }, null)),
    };

    /// <summary>The hero on the globe's top, facing the camera: body, head, hat and sword, each its own child so clips can move them.</summary>
    private static JsonObject Hero()
    {
        // The three numbers mean whatever the track's channel says: a position, a scale, or angles
        // in degrees for "rotation". They are not the quaternions that Transform writes.
        static JsonObject Key(float t, float x, float y, float z) => new() { ["time"] = t, ["value"] = KitJson.Numbers(x, y, z) };
        // The channel becomes the property name that holds the keys. An empty path is used for the
        // hero's root, while "Sword" has to match the name of the Limb built below, so rename both
        // together.
        static JsonObject Track(string path, string channel, params JsonObject[] keys) => new() { ["path"] = path, [channel] = new JsonArray(keys) };
        // The state must be one of the names in "states". In the clips that move, the last key's
        // time equals the length (2, 0.8 and 1), so a change of duration has to move the keys too.
        static JsonObject Clip(string state, float length, bool loop, params JsonObject[] tracks) =>
            new() { ["state"] = state, ["length"] = length, ["loop"] = loop, ["tracks"] = new JsonArray(tracks) };
        // Position keys hold whole positions, not offsets from the node, so they repeat this
        // height and HeroDepth. The root's Transform below uses the same two values, which makes
        // the clips begin and end where the hero stands.
        var top = PlateauHeight;
        // Scale keys also replace the root's own scale, so 0.5 is their rest value, as in the
        // Transform below. The crouch of "tiaoru" starts at a height of 0.4, which is 80% of rest,
        // stretches to 0.55 at time 0.15 and is back at 0.5 by 0.65. Changing the hero's size
        // means changing these keys as well.
        var animator = new JsonObject
        {
            ["type"] = "Engine.Rendering.Animator",
            ["fields"] = new JsonObject
            {
                ["states"] = new JsonArray("stand", "idle", "tiaoru", "tiaoru1"),
                ["defaultState"] = "stand",
                ["parameters"] = new JsonArray(new JsonObject { ["name"] = "xiuxian", ["value"] = false, ["state"] = "idle" }),
                ["clips"] = new JsonArray(
                    Clip("stand", 1, true, Track("", "position", Key(0, 0, top, HeroDepth))),
                    // Idle: a slow breath and a look around.
                    Clip("idle", 2, true,
                        Track("", "position", Key(0, 0, top, HeroDepth), Key(1, 0, top + 0.04f, HeroDepth), Key(2, 0, top, HeroDepth)),
                        Track("", "rotation", Key(0, 0, 0, 0), Key(0.5f, 0, 25, 0), Key(1.5f, 0, -25, 0), Key(2, 0, 0, 0))),
                    // Jump: crouch, leap, land.
                    Clip("tiaoru", 0.8f, false,
                        Track("", "position", Key(0, 0, top, HeroDepth), Key(0.4f, 0, top + 0.9f, HeroDepth), Key(0.8f, 0, top, HeroDepth)),
                        Track("", "scale", Key(0, 0.5f, 0.4f, 0.5f), Key(0.15f, 0.5f, 0.55f, 0.5f), Key(0.65f, 0.5f, 0.5f, 0.5f), Key(0.8f, 0.5f, 0.5f, 0.5f))),
                    // Somersault jump with the sword raised.
                    Clip("tiaoru1", 1, false,
                        Track("", "position", Key(0, 0, top, HeroDepth), Key(0.5f, 0, top + 1.2f, HeroDepth), Key(1, 0, top, HeroDepth)),
                        Track("", "rotation", Key(0, 0, 0, 0), Key(0.5f, 180, 0, 0), Key(1, 359, 0, 0)),
                        Track("Sword", "rotation", Key(0, 0, 0, 0), Key(0.3f, 0, 0, 120), Key(1, 0, 0, 0)))),
            },
        };
        // Takes a bare material name and looks for it in SceneFolder, where All writes the four
        // hero materials. The tilt is passed as roll, a turn about Z, unlike Part.Tilt, which
        // Diorama passes as pitch about X.
        JsonObject Limb(string name, string mesh, string material, Vector3 at, Vector3 scale, float tilt = 0) =>
            Node(name, "Character", new[] { Transform(at, scale: scale, rotation: Euler(0, 0, tilt)), Renderer(mesh, SceneFolder + material + ".mat") }, null);
        // The limbs are placed in the root's space and so are halved by its 0.5 scale: the head at
        // 1.1 ends up 0.55 above the plateau while the hero is at rest.
        return Node("PlayerNode", "Character", new[] { Transform(new(0, top, HeroDepth), scale: new(0.5f, 0.5f, 0.5f)), animator }, new JsonArray(
            Limb("Body", Cylinder, "hero_body", new(0, 0.45f, 0), new(0.35f, 0.9f, 0.35f)),
            Limb("Head", Sphere, "hero_skin", new(0, 1.1f, 0), new(0.38f, 0.38f, 0.38f)),
            Limb("Hat", Cone, "hero_hat", new(0, 1.38f, 0), new(0.7f, 0.22f, 0.7f)),
            Limb("Sword", Box, "hero_sword", new(0.3f, 0.6f, 0), new(0.05f, 0.9f, 0.05f), tilt: -20)));
    }

    // ---- dioramas -----------------------------------------------------------------------------------------

    /// <summary>
/// A stage model: its root at the globe's centre (the stage map parents it there), its parts on the globe's top
/// behind the hero, on the scene's layer so a pond mirrors them; the water itself is on the water layer.
/// </summary>
    private static JsonObject Diorama(string name, IReadOnlyList<Part> parts)
    {
        // An empty part list still yields an empty "children" array, because Node leaves the key
        // out only for null.
        var children = new JsonArray();
        foreach (var p in parts)
        {
            // Part positions are relative to the diorama's centre on the plateau: a part at (0, 0,
            // 0) lands at (0, PlateauHeight, 0.15). For water the part's Colour is ignored. For
            // other parts it is not checked here, and a name missing from Colours gives a path
            // that All writes no file for; IsColour answers that question beforehand.
            var components = new List<JsonObject>
            {
                Transform(p.Position + new Vector3(0, PlateauHeight, DioramaDepth), scale: p.Scale, rotation: Euler(p.Tilt, p.Yaw, p.Roll)),
                Renderer(p.Mesh, p.Water ? WaterMaterial : MaterialFolder + p.Colour + ".mat"),
            };
            // The water shader takes three quarters of its colour from _ReflectionTex, which this
            // component renders, so material and component are added under the same condition.
            if (p.Water)
                components.Add(new JsonObject { ["type"] = "SimpleWaterReflection" });
            children.Add(Node(p.Name, p.Water ? "Water" : "Scene", components, null));
        }
        // The root stays at the origin with no turn or scale, because the height and depth offsets
        // are already in each part's position.
        return Node(name, null, new[] { Transform(Vector3.Zero) }, children);
    }

    /// <summary>
    /// Matches case exactly, so "Leaf" is not a colour although "leaf" is. "water" is not one
    /// either, since its material is written separately. A null name throws.
    /// </summary>
    public static bool IsColour(string name) => Colours.ContainsKey(name);

    // ---- writing --------------------------------------------------------------------------------------------

    private static JsonObject Node(string name, string? layer, IEnumerable<JsonObject> components, JsonArray? children)
    {
        // JsonObject keeps insertion order, so the order of these assignments is the order of the
        // keys in the file, and moving one changes the output bytes.
        var o = new JsonObject { ["name"] = name };
        if (layer != null)
            o["layer"] = layer;
        // A JsonNode can have only one parent. Components and children must therefore be freshly
        // built for each node, and passing the same object to two nodes throws.
        o["components"] = new JsonArray(components.Cast<JsonNode>().ToArray());
        if (children != null)
            o["children"] = children;
        return o;
    }

    /// <summary>
    /// Position is written even when it is zero. Rotation and scale are left out when they are null
    /// or change nothing, so both cases give the same JSON.
    /// </summary>
    private static JsonObject Transform(Vector3 at, Vector3? scale = null, Quaternion? rotation = null)
    {
        var fields = new JsonObject { ["localPosition"] = KitJson.Numbers(at.X, at.Y, at.Z) };
        // The comparison is exact. Angles of zero give the identity and are skipped, but a yaw of
        // 360 gives a W of -1, which is the same orientation yet is written out.
        if (rotation is { } q && q != Quaternion.Identity)
            fields["localRotation"] = KitJson.Numbers(q.X, q.Y, q.Z, q.W);
        if (scale is { } s && s != Vector3.One)
            fields["localScale"] = KitJson.Numbers(s.X, s.Y, s.Z);
        return new JsonObject { ["type"] = "Engine.Transform", ["fields"] = fields };
    }

    /// <summary>
    /// Neither path is checked here: a misspelt mesh or material still produces valid JSON.
    /// </summary>
    private static JsonObject Renderer(string mesh, string material) => new()
    {
        ["type"] = "Engine.Rendering.MeshRenderer",
        ["fields"] = new JsonObject
        {
            ["mesh"] = new JsonObject { ["asset"] = mesh, ["kind"] = "mesh" },
            ["sharedMaterial"] = new JsonObject { ["asset"] = material, ["kind"] = "material" },
        },
    };

    /// <summary>Pitch about X, then yaw about Y, then roll about Z, in degrees.</summary>
    private static Quaternion Euler(float pitch, float yaw, float roll = 0)
    {
        const float rad = MathF.PI / 180f;
        // The library takes yaw first, hence the swapped arguments. The resulting quaternion turns
        // a point by roll, then pitch, then yaw, which matters once a part has more than one
        // angle. The camera's pitch of 20 alone gives about (0.174, 0, 0, 0.985), the sine and
        // cosine of the half angle.
        return Quaternion.CreateFromYawPitchRoll(yaw * rad, pitch * rad, roll * rad);
    }

    /// <summary>
    /// The texture and unlit arguments belong together: the lit branch of the shader uses only
    /// _MainColor, so a texture shows only when unlit is true. For shaders other than LitShader,
    /// unlit is ignored.
    /// </summary>
    private static byte[] Material(string shader, string colour, string? texture, bool unlit = false)
    {
        var o = new JsonObject
        {
            ["shader"] = new JsonObject { ["asset"] = shader },
            ["colors"] = new JsonObject { ["_MainColor"] = colour },
        };
        // Materials of one shader share its uniforms: each sets every value it uses, or it would draw with the last one's.
        if (shader == LitShader)
            o["floats"] = new JsonObject { ["_Unlit"] = unlit ? 1 : 0 };
        else if (shader == WaterShader)
            o["floats"] = new JsonObject { ["_ReflectionStrength"] = 0.75 };
        // Without a texture the whole "textures" key is absent, not written as null.
        if (texture != null)
            o["textures"] = new JsonObject { ["_MainTex"] = new JsonObject { ["asset"] = texture } };
        return KitJson.Bytes(o);
    }


    // ---- shaders --------------------------------------------------------------------------------------------

    private const string LitShaderText = """
// The stage map's lit, fogged surface: the material's colour, lit by the scene's directional light over its
// ambient colour and faded into the fog colour between the fog distances (10 to 100 when the host gives none).
// _Unlit 1 is the backdrop behind everything: its picture times the colour, without light or fog.
#shader zorvane/Scene/Lit
#property _MainColor color 1,1,1,1
#property _MainTex texture
#property _Unlit float 0

#vertex
#version 330
in vec3 vertexPosition;
in vec2 vertexTexCoord;
in vec3 vertexNormal;
uniform mat4 mvp;
uniform mat4 matModel;
out vec2 fragTexCoord;
out vec3 fragNormal;
out vec3 fragWorld;
void main()
{
    fragTexCoord = vertexTexCoord;
    fragNormal = mat3(matModel) * vertexNormal;
    fragWorld = (matModel * vec4(vertexPosition, 1.0)).xyz;
    gl_Position = mvp * vec4(vertexPosition, 1.0);
}

#fragment
#version 330
in vec2 fragTexCoord;
in vec3 fragNormal;
in vec3 fragWorld;
uniform sampler2D _MainTex;
uniform vec4 _MainColor;
uniform float _Unlit;
uniform vec3 _LightDir;
uniform vec4 _LightColor;
uniform vec4 _AmbientColor;
uniform vec3 _CameraPos;
uniform int _FogOn;
uniform vec4 _FogColor;
uniform float _FogStart;
uniform float _FogEnd;
out vec4 finalColor;
void main()
{
    if (_Unlit > 0.5)
    {
        finalColor = texture(_MainTex, fragTexCoord) * _MainColor;
        return;
    }
    vec4 base = _MainColor;
    float diffuse = max(dot(normalize(fragNormal), -normalize(_LightDir)), 0.0);
    vec3 lit = base.rgb * (_AmbientColor.rgb + _LightColor.rgb * diffuse);
    if (_FogOn != 0)
    {
        float start = _FogEnd > _FogStart ? _FogStart : 10.0;
        float end = _FogEnd > _FogStart ? _FogEnd : 100.0;
        lit = mix(lit, _FogColor.rgb, clamp((distance(fragWorld, _CameraPos) - start) / (end - start), 0.0, 1.0));
    }
    finalColor = vec4(lit, base.a);
}
""";

    /// <summary>
    /// The vertex stage hands on the clip position undivided, and the fragment stage divides by w,
    /// because dividing before interpolation would bend the reflection across large triangles.
    /// Halving and adding 0.5 then maps -1..1 to 0..1: x = 1 with w = 2 gives 0.5, which reads the
    /// texture at 0.75. The output alpha is fixed at 1, so the alpha of _MainColor has no effect.
    /// </summary>
    private const string WaterShaderText = """
// Still water: the planar reflection the water component renders into _ReflectionTex, read at the fragment's
// screen position (the reflection camera shares the main camera's view), tinted by the water colour.
#shader zorvane/Scene/Water
#property _MainColor color 0.35,0.54,0.69,1
#property _ReflectionTex texture
#property _ReflectionStrength float 0.75

#vertex
#version 330
in vec3 vertexPosition;
uniform mat4 mvp;
out vec4 fragScreen;
void main()
{
    gl_Position = mvp * vec4(vertexPosition, 1.0);
    fragScreen = gl_Position;
}

#fragment
#version 330
in vec4 fragScreen;
uniform sampler2D _ReflectionTex;
uniform vec4 _MainColor;
uniform float _ReflectionStrength;
out vec4 finalColor;
void main()
{
    vec2 uv = fragScreen.xy / fragScreen.w * 0.5 + 0.5;
    vec3 reflected = texture(_ReflectionTex, uv).rgb;
    finalColor = vec4(mix(_MainColor.rgb, reflected, _ReflectionStrength), 1.0);
}
""";
}
