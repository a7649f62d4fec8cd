/*
 * Checks references in a template whose field may hold either an object or a component. The JSON
 * names its targets by id, TemplateSerializer.Read turns the ids into live objects, and the first
 * test follows them through Instantiate and through a write and second read. The second test swaps
 * one reference for a bad one and expects the read to fail.
 */
namespace Engine.Tests.Templates;

/// <summary>A component holding named references that may be objects or any of their components.</summary>
public class Members : Component
{
    public List<Entry> Items = new();

    [Serializable]
    public class Entry
    {
        public string Name = "";
        /// <summary>
        /// Typed as the common base, so the type of the field cannot tell whether an object or a
        /// component is meant; the reference in the JSON has to decide.
        /// </summary>
        public EngineObject? Obj;
    }
}

public sealed class MemberListTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Three ways to fill Obj: the id of an object, the id of a component, and the id of an object
    /// plus a component type to find on it. The last two lead to the same Holder, and null stays
    /// null.
    /// </summary>
    private const string Json = """
    {
      "name": "Panel", "id": "root",
      "components": [
        { "type": "Engine.Tests.Templates.Members", "fields": { "Items": [
          { "Name": "icon", "Obj": { "ref": "icon" } },
          { "Name": "holder", "Obj": { "ref": "h2" } },
          { "Name": "byType", "Obj": { "ref": "icon", "component": "Engine.Tests.Templates.Holder" } },
          { "Name": "none", "Obj": null }
        ] } }
      ],
      "children": [
        { "name": "Icon", "id": "icon", "components": [ { "type": "Engine.Tests.Templates.Holder", "id": "h2" } ] }
      ]
    }
    """;

    [Fact]
    public void AMemberIsTheObjectOrTheComponentItNames_AndCopiesPointIntoTheCopy()
    {
        var template = TemplateSerializer.Read(Json, "members.json");
        var icon = template.Transform.Find("Icon")!.SceneObject;
        var items = template.GetComponent<Members>()!.Items;
        Assert.Equal(new[] { "icon", "holder", "byType", "none" }, items.Select(i => i.Name));
        Assert.Same(icon, items[0].Obj);
        Assert.Same(icon.GetComponent<Holder>(), items[1].Obj);
        Assert.Same(icon.GetComponent<Holder>(), items[2].Obj);
        Assert.Null(items[3].Obj);

        var copy = EngineObject.Instantiate(template);
        var copyIcon = copy.Transform.Find("Icon")!.SceneObject;
        var copied = copy.GetComponent<Members>()!.Items;
        // The copy needs its own list; with a shared one, pointing its entries at the copy would
        // change the template too.
        Assert.NotSame(items, copied);
        Assert.Same(copyIcon, copied[0].Obj);
        Assert.Same(copyIcon.GetComponent<Holder>(), copied[1].Obj);
        Assert.Same(copyIcon.GetComponent<Holder>(), copied[2].Obj);

        // Written out and read back, the members name the same things.
        var again = TemplateSerializer.Read(TemplateSerializer.Write(copy), "again.json");
        var againIcon = again.Transform.Find("Icon")!.SceneObject;
        var read = again.GetComponent<Members>()!.Items;
        Assert.Same(againIcon, read[0].Obj);
        Assert.Same(againIcon.GetComponent<Holder>(), read[1].Obj);
    }

    /// <summary>
    /// One case per way to fail: an id that nothing has, an object without the component asked for,
    /// and a type name that does not exist.
    /// </summary>
    [Theory]
    [InlineData("""{ "ref": "nobody" }""", "no object or component with id nobody")]
    [InlineData("""{ "ref": "icon", "component": "Engine.Ui.Image" }""", "object icon has no Image")]
    [InlineData("""{ "ref": "icon", "component": "No.Such.Type" }""", "unknown component type No.Such.Type")]
    public void ABadMemberReferenceFailsTheTemplateWithItsPath(string reference, string message)
    {
        // Only the "holder" entry contains this exact text. The component's own "id": "h2" stays,
        // so nothing but the reference is bad.
        var json = Json.Replace("""{ "ref": "h2" }""", reference);
        var e = Assert.Throws<TemplateFormatException>(() => TemplateSerializer.Read(json, "members.json"));
        Assert.Contains("members.json", e.Message);
        Assert.Contains(message, e.Message);
    }
}
