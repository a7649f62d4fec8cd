using System.Text.Json.Nodes;

namespace OrvGame.ArtKit;

/// <summary>
/// One object of a panel template under construction: its rectangle, its components in order, its children and
/// the id members point at. Every screen template of the kit is built of these and written by <see cref="ToFile"/>.
/// </summary>
public sealed class UiNode
{
    private const string ImageType = "Engine.Ui.Image";
    private const string RaycastTarget = "m_RaycastTarget";

    private sealed class Component(string type, JsonObject? fields, string? id)
    {
        public string Type { get; } = type;
        public JsonObject? Fields { get; } = fields;
        public string? Id { get; set; } = id;
    }

    private readonly string name;
    private readonly JsonObject rect;
    private readonly List<Component> components = new();
    private readonly List<UiNode> kids = new();
    private string? id;
    private bool active = true;

    /// <summary>An object by its anchors (min, max), its position and size against them, and its pivot.</summary>
    public UiNode(string name, float minX, float minY, float maxX, float maxY, float x, float y, float w, float h, float pivotX = 0.5f, float pivotY = 0.5f)
    {
        this.name = name;
        rect = new JsonObject
        {
            ["m_AnchorMin"] = KitJson.Numbers(minX, minY), ["m_AnchorMax"] = KitJson.Numbers(maxX, maxY),
            ["m_AnchoredPosition"] = KitJson.Numbers(x, y), ["m_SizeDelta"] = KitJson.Numbers(w, h), ["m_Pivot"] = KitJson.Numbers(pivotX, pivotY),
        };
    }

    /// <summary>An object centred on the point (x, y) from its parent's centre.</summary>
    public static UiNode At(string name, float x, float y, float w, float h) => new(name, 0.5f, 0.5f, 0.5f, 0.5f, x, y, w, h);

    /// <summary>An object anchored at one point of its parent (0 to 1 on each axis), with its own pivot.</summary>
    public static UiNode Anchored(string name, float ax, float ay, float x, float y, float w, float h, float px = 0.5f, float py = 0.5f) =>
        new(name, ax, ay, ax, ay, x, y, w, h, px, py);

    /// <summary>An object over its whole parent, inset on each side.</summary>
    public static UiNode Stretch(string name, float left = 0, float bottom = 0, float right = 0, float top = 0) =>
        new(name, 0, 0, 1, 1, (left - right) / 2, (bottom - top) / 2, -(left + right), -(bottom + top));

    public UiNode Add(params UiNode[] children)
    {
        kids.AddRange(children);
        return this;
    }

    /// <summary>The id of the object itself, for members and references that name the object.</summary>
    public UiNode Id(string value)
    {
        id = value;
        return this;
    }

    public UiNode Inactive()
    {
        active = false;
        return this;
    }

    /// <summary>Scales the object evenly in the plane.</summary>
    public UiNode Scaled(float scale)
    {
        rect["localScale"] = KitJson.Numbers(scale, scale, 1);
        return this;
    }

    public UiNode Comp(string type, JsonObject? fields = null, string? componentId = null)
    {
        components.Add(new Component(type, fields, componentId));
        return this;
    }

    /// <summary>Gives the last component added the id a member points at.</summary>
    public UiNode As(string componentId)
    {
        components[^1].Id = componentId;
        return this;
    }

    /// <summary>An image: a sprite by asset path (none for a plain colour), sliced or simple, or filled horizontally from the left.</summary>
    public UiNode Image(string? sprite, bool sliced = false, string? color = null, bool raycast = true, float? fill = null, int? fillOrigin = null, string? id = null)
    {
        var f = new JsonObject();
        if (sprite != null)
            f["m_Sprite"] = new JsonObject { ["asset"] = sprite + ".png", ["kind"] = "sprite" };
        f["m_Type"] = fill != null ? "Filled" : sliced ? "Sliced" : "Simple";
        if (fill != null)
        {
            f["m_FillMethod"] = "Horizontal";
            if (fillOrigin != null)
                f["m_FillOrigin"] = fillOrigin.Value;
            f["m_FillAmount"] = fill.Value;
        }
        if (color != null)
            f["m_Color"] = color;
        f[RaycastTarget] = raycast;
        return Comp(ImageType, f, id);
    }

    /// <summary>A text that never takes the pointer.</summary>
    public UiNode Text(string text, int size, string color, string align = "MiddleCenter", string? id = null) =>
        Comp("Engine.Ui.Text", new JsonObject
        {
            ["m_Text"] = text, ["m_FontSize"] = size, ["m_Color"] = color, ["m_Alignment"] = align, ["m_RaycastTarget"] = false,
        }, id);

    /// <summary>A button; its target graphic, when given, is the component of that id.</summary>
    public UiNode Button(string? target = null, string? id = null) =>
        Comp("Engine.Ui.Button", target != null ? new JsonObject { ["m_TargetGraphic"] = KitJson.Ref(target) } : new JsonObject(), id);

    /// <summary>An outline round the object's text, so that a count over a picture reads on any colour.</summary>
    public UiNode Outline(string color, int width) =>
        Comp("Zorvane.OutlineEx", new JsonObject { ["shadowType"] = "OutLine", ["OutlineColor"] = color, ["OutlineWidth"] = width });

    /// <summary>The widget binder, each member pointing at the object or component whose id is its name.</summary>
    public UiNode Members(params string[] names) => Members(names.Select(n => (n, n)).ToArray());

    /// <summary>The widget binder: each member's name and the id it points at.</summary>
    public UiNode Members(params (string Name, string Ref)[] members) =>
        Comp("Zorvane.LuaBehaviour", new JsonObject
        {
            ["aObjs"] = new JsonArray(members.Select(m => (JsonNode)new JsonObject { ["name"] = m.Name, ["obj"] = KitJson.Ref(m.Ref) }).ToArray()),
        });

    /// <summary>The template file of this object at the asset path.</summary>
    public KitFile ToFile(string path, TemplateStyle style) => new(path, KitJson.Bytes(Json(style), style.EscapesNonAscii));

    public JsonObject Json(TemplateStyle style)
    {
        var o = new JsonObject { ["name"] = name };
        if (id != null)
            o["id"] = id;
        if (!active)
            o["active"] = false;
        o["layer"] = "UI";
        var list = new JsonArray(new JsonObject { ["type"] = "Engine.Ui.RectTransform", ["fields"] = rect.DeepClone() });
        foreach (var c in components)
            list.Add(Write(c, style));
        o["components"] = list;
        if (kids.Count > 0)
            o["children"] = new JsonArray(kids.Select(k => (JsonNode)k.Json(style)).ToArray());
        return o;
    }

    private static JsonObject Write(Component c, TemplateStyle style)
    {
        var o = new JsonObject { ["type"] = c.Type };
        if (style.IdBeforeFields && c.Id != null)
            o["id"] = c.Id;
        var fields = (JsonObject?)c.Fields?.DeepClone();
        if (fields == null && style.WritesDefaults)
            fields = new JsonObject();
        // An image takes the pointer unless told otherwise.
        if (fields != null && !style.WritesDefaults && c.Type == ImageType && fields[RaycastTarget]?.GetValue<bool>() == true)
            fields.Remove(RaycastTarget);
        if (fields != null)
            o["fields"] = fields;
        if (!style.IdBeforeFields && c.Id != null)
            o["id"] = c.Id;
        return o;
    }
}
