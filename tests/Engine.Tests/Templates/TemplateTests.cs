/*
 * Checks the life of a template: read from JSON into a tree outside any scene, copied into the
 * active scene, and written back. Holder has a field of each kind the tests need, and PanelJson
 * fills most of them, with references that point down, up and across the tree. The other tests
 * cover assets, which go through a resolver handed to each read, and bad input, which must fail
 * with the name of the source and the place in the JSON. A HeadlessHost lives for the length of
 * each test and supplies the scene and the log that they look at.
 */
using System.Numerics;

namespace Engine.Tests.Templates;

/// <summary>
/// A change to a field name here must also be made in the JSON texts below, which use the names as
/// they stand.
/// </summary>
public class Holder : Component
{
    public SceneObject? Target;
    public Holder? Peer;
    public List<Transform> Items = new();
    public int Count;
    public string Label = "";
    public Color Tint = Color.White;
    public Mode Kind;
    public Slot Data = new();
    public Texture2D? Picture;
    /// <summary>
    /// Private, yet read, copied and written because of the attribute; the JSON uses the field's
    /// name, "hidden", not the property's.
    /// </summary>
    [SerializeField] private float hidden;

    public float Hidden { get => hidden; set => hidden = value; }

    public enum Mode { Plain, Fancy }

    [Serializable]
    public class Slot
    {
        public int Key;
        public SceneObject? Link;
    }
}

public sealed class TemplateTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    /// <summary>
    /// The root's fields name "icon" and "h2" before the children that carry those ids appear, so
    /// references can be resolved only once the whole tree exists.
    /// </summary>
    private const string PanelJson = """
    {
      "name": "Panel", "id": "root",
      "components": [
        { "type": "Engine.Transform", "fields": { "localPosition": [1, 2, 3] } },
        { "type": "Engine.Tests.Templates.Holder", "id": "h",
          "fields": {
            "Target": { "ref": "icon" }, "Peer": { "ref": "h2" }, "Items": [ { "ref": "icon" }, { "ref": "root" } ],
            "Count": 7, "Label": "名字", "Tint": "#ff000080", "Kind": "Fancy", "hidden": 2.5,
            "Data": { "Key": 4, "Link": { "ref": "icon" } }
          } }
      ],
      "children": [
        { "name": "Icon", "id": "icon", "active": false, "layer": "UI",
          "components": [ { "type": "Engine.Tests.Templates.Holder", "id": "h2", "enabled": false } ] }
      ]
    }
    """;

    [Fact]
    public void ReadingMakesADetachedTreeWithItsFieldsAndReferences()
    {
        var root = TemplateSerializer.Read(PanelJson, "panel.json");
        var icon = root.Transform.Find("Icon")!.SceneObject;
        var holder = root.GetComponent<Holder>()!;

        // A template belongs to no scene until it is instantiated.
        Assert.Null(root.Scene);
        Assert.Equal(new Vector3(1, 2, 3), root.Transform.LocalPosition);
        Assert.Same(icon, holder.Target);
        Assert.Same(icon.GetComponent<Holder>(), holder.Peer);
        // The JSON names objects, but the list holds Transforms: the reference gives the component
        // that the element type asks for.
        Assert.Equal(new[] { icon.Transform, root.Transform }, holder.Items);
        Assert.Equal((7, "名字", Holder.Mode.Fancy, 2.5f), (holder.Count, holder.Label, holder.Kind, holder.Hidden));
        // The colour text is red, green, blue, alpha in hex: ff is 255 and 80 is 128.
        Assert.Equal(Color.FromBytes(255, 0, 0, 128), holder.Tint);
        Assert.Same(icon, holder.Data.Link);
        Assert.False(icon.ActiveSelf);
        Assert.Equal(Layers.UI, icon.Layer);
        Assert.False(icon.GetComponent<Holder>()!.Enabled);
    }

    [Fact]
    public void InstantiateCopiesTheTreeAndRemapsInnerReferences()
    {
        var outside = new SceneObject("outside");
        var template = TemplateSerializer.Read(PanelJson, "panel.json");
        // Replaces an inner link by an object outside the template, which a copy cannot remap.
        template.GetComponent<Holder>()!.Data.Link = outside;

        var copy = EngineObject.Instantiate(template);
        var holder = copy.GetComponent<Holder>()!;
        var icon = copy.Transform.Find("Icon")!.SceneObject;

        // Only the root's name gets the suffix; the children keep theirs.
        Assert.Equal("Panel(Clone)", copy.Name);
        Assert.Equal("Icon", icon.Name);
        Assert.NotSame(template, copy);
        Assert.Same(icon, holder.Target);
        Assert.Same(icon.GetComponent<Holder>(), holder.Peer);
        Assert.Equal(new[] { icon.Transform, copy.Transform }, holder.Items);
        // The list and the Slot must be new objects, or a change to one copy would show in the
        // template.
        Assert.NotSame(template.GetComponent<Holder>()!.Items, holder.Items);
        Assert.NotSame(template.GetComponent<Holder>()!.Data, holder.Data);
        // An object outside the copied tree has no counterpart, so the copy goes on pointing at
        // the same one.
        Assert.Same(outside, holder.Data.Link);
        Assert.Equal(2.5f, holder.Hidden);
        Assert.Same(host.Runtime.Scenes.ActiveScene, copy.Scene);
        Assert.True(holder.IsActiveAndEnabled);
        // Icon is inactive and its Holder is disabled, and the copy keeps both states.
        Assert.False(icon.GetComponent<Holder>()!.IsActiveAndEnabled);
        Assert.Null(template.Scene);
    }

    [Fact]
    public void InstantiatingAComponentAnswersItsCounterpartUnderTheParent()
    {
        var parent = new SceneObject("parent");
        var template = TemplateSerializer.Read(PanelJson, "panel.json");
        // Passing a component copies the whole object it sits on, and the answer is the matching
        // component in the copy.
        var holder = EngineObject.Instantiate(template.GetComponent<Holder>()!, parent.Transform);

        Assert.Same(parent.Transform, holder.Transform.Parent);
        Assert.Equal("Panel(Clone)", holder.SceneObject.Name);
        // The position counts as local to the new parent, so the values from the template stay as
        // they are.
        Assert.Equal(new Vector3(1, 2, 3), holder.Transform.LocalPosition);
    }

    [Fact]
    public void WrittenTemplatesReadBackTheSame()
    {
        var template = TemplateSerializer.Read(PanelJson, "panel.json");
        var written = TemplateSerializer.Write(template);
        var again = TemplateSerializer.Read(written, "again");
        // Layers are written by name, so a renumbering of the layers keeps written files right.
        Assert.Contains("\"layer\": \"UI\"", written);
        Assert.Equal(Layers.UI, again.Transform.Find("Icon")!.SceneObject.Layer);
        var a = template.GetComponent<Holder>()!;
        var b = again.GetComponent<Holder>()!;
        Assert.Equal((a.Count, a.Label, a.Tint, a.Kind, a.Hidden), (b.Count, b.Label, b.Tint, b.Kind, b.Hidden));
        // The reference must lead into the newly read tree, so the ids in the written text have to
        // match up again.
        Assert.Same(again.Transform.Find("Icon")!.SceneObject, b.Target);
    }

    private const string PictureJson = """
        { "name": "x", "components": [ { "type": "Engine.Tests.Templates.Holder", "fields": { "Picture": { "asset": "UI/a.png" } } } ] }
        """;

    [Fact]
    public void AssetReferencesGoToTheResolverOfTheirOwnRead()
    {
        var texture = new Texture2D(1, 1, name: "a");
        var asked = new List<(string, string)>();
        SceneObject? inner = null;
        // The resolver gets the asset's path and the kind that the field expects, and what it
        // returns goes into the field.
        var outer = TemplateSerializer.Read(PictureJson, "outer.json", (path, kind) =>
        {
            asked.Add((path, kind));
            // A read made while another one resolves gets nothing of the outer resolver.
            inner = TemplateSerializer.Read(PictureJson, "inner.json");
            return texture;
        });

        Assert.Same(texture, outer.GetComponent<Holder>()!.Picture);
        // Asked exactly once, by the outer read; a second entry would mean the inner read had used
        // this resolver too.
        Assert.Equal(new[] { ("UI/a.png", "texture2d") }, asked);
        // With no asset found the field stays null and a warning names the place, but the read
        // goes on, unlike a reference to an unknown id.
        Assert.Null(inner!.GetComponent<Holder>()!.Picture);
        Assert.True(host.Log.Contains("inner.json: $[0].components[0].fields.Picture: asset not found: UI/a.png (texture2d)", LogLevel.Warning));

        // An asset that is found but has the wrong type is an error, not a warning.
        var e = Assert.Throws<TemplateFormatException>(() =>
            TemplateSerializer.Read(PictureJson, "wrong.json", (_, _) => Sprite.Whole(texture, name: "a")));
        Assert.Contains("asset UI/a.png is a Sprite, not a Texture2D", e.Message);
    }

    /// <summary>
    /// The large numbers sit just outside their types: 2147483648 is one above the largest Int32,
    /// 1e39 is above the largest Single (about 3.4e38), and 4294967296 cut to 32 bits would become
    /// 0, which would pass as the mode Plain or as layer 0.
    /// </summary>
    [Theory]
    [InlineData("{", "not JSON")]
    [InlineData("""{ "name": "x", "components": [ { "type": "No.Such.Type" } ] }""", "unknown component type No.Such.Type")]
    [InlineData("""{ "name": "x", "components": [ { "type": "Engine.Tests.Templates.Holder", "fields": { "Target": { "ref": "nope" } } } ] }""", "no SceneObject with id nope")]
    [InlineData("""{ "name": "x", "components": [ { "type": "Engine.Tests.Templates.Holder", "fields": { "Count": "many" } } ] }""", "expected Int32")]
    [InlineData("""{ "name": "x", "layer": "Nowhere" }""", "unknown layer Nowhere")]
    // Numbers that do not fit their field are damage at their place, never an exception of the JSON reader.
    [InlineData("""{ "name": "x", "components": [ { "type": "Engine.Tests.Templates.Holder", "fields": { "Count": 2147483648 } } ] }""", "$[0].components[0].fields.Count: expected Int32, found 2147483648")]
    [InlineData("""{ "name": "x", "components": [ { "type": "Engine.Tests.Templates.Holder", "fields": { "Count": 1.5 } } ] }""", "fields.Count: expected Int32, found 1.5")]
    [InlineData("""{ "name": "x", "components": [ { "type": "Engine.Tests.Templates.Holder", "fields": { "hidden": 1e39 } } ] }""", "fields.hidden: expected Single, found 1e39")]
    [InlineData("""{ "name": "x", "components": [ { "type": "Engine.Tests.Templates.Holder", "fields": { "Tint": [ 1, 1e39, 0 ] } } ] }""", "fields.Tint: expected finite numbers")]
    [InlineData("""{ "name": "x", "components": [ { "type": "Engine.Tests.Templates.Holder", "fields": { "Kind": 4294967296 } } ] }""", "fields.Kind: expected a Mode")]
    [InlineData("""{ "name": "x", "layer": 4294967296 }""", "$[0].layer: a layer is a name or a number from 0 to 31")]
    [InlineData("""{ "name": "x", "layer": true }""", "$[0].layer: a layer is a name or a number from 0 to 31")]
    [InlineData("""{ "name": "x", "components": [ { "type": 7 } ] }""", "$[0].components[0]: unknown component type 7")]
    public void BadTemplatesFailWithTheSourceAndThePlace(string json, string fragment)
    {
        var e = Assert.Throws<TemplateFormatException>(() => TemplateSerializer.Read(json, "broken.json"));
        // The message opens with the source name given to Read, so a reader of the error can tell
        // which template is damaged.
        Assert.StartsWith("broken.json", e.Message);
        Assert.Contains(fragment, e.Message);
    }
}
