/*
 * Wraps System.Text.Json nodes in a forgiving reader: JSON.Parse makes the root JSONNode, and
 * indexers and Children hand out wrappers for its descendants. Lookups that fail answer null and
 * conversions that fail answer a zero value, so callers such as Config.GetString can chain with ?.
 * and supply a default. The wrappers hold no state beyond the node they point to.
 */
using System.Collections.Generic;
using System.Globalization;
using System.Linq;
using System.Text.Json;
using System.Text.Json.Nodes;
using Engine;

namespace Zorvane.Core.Runtime
{
    /// <summary>The JSON tree reader of the configuration and language files.</summary>
    public static class JSON
    {
        /// <summary>The root node of the text, or null when the text is not JSON.</summary>
        public static JSONNode? Parse(string? text)
        {
            if (string.IsNullOrWhiteSpace(text))
                return null;
            try
            {
                var node = JsonTree.Parse(text, JsonTree.Lenient);
                // A null node is passed on as null, so a JSONNode always has a node behind it.
                return node == null ? null : new JSONNode(node);
            }
            catch (JsonException)
            {
                // Only malformed JSON becomes null; other exceptions reach the caller.
                return null;
            }
        }
    }

    /// <summary>A node of a parsed JSON tree. Looking up a missing key answers null.</summary>
    public sealed class JSONNode
    {
        private readonly JsonNode node;

        internal JSONNode(JsonNode node)
        {
            this.node = node;
        }

        /// <summary>
        /// A key whose value is JSON null answers null, just like a missing key. Each lookup makes
        /// a new wrapper, so reference comparison does not tell whether two results are the same
        /// node.
        /// </summary>
        public JSONNode? this[string key] =>
            node is JsonObject o && o.TryGetPropertyValue(key, out var child) && child != null ? new JSONNode(child) : null;

        public JSONNode? this[int index] =>
            node is JsonArray a && index >= 0 && index < a.Count && a[index] is JsonNode child ? new JSONNode(child) : null;

        public bool IsObject => node is JsonObject;
        public bool IsArray => node is JsonArray;

        /// <summary>
        /// Counts null entries, which Children leaves out: [1,null,2] has Count 3 but two Children.
        /// Index with this[int], not by position in Children, when places matter.
        /// </summary>
        public int Count => node switch
        {
            JsonObject o => o.Count,
            JsonArray a => a.Count,
            _ => 0,
        };

        /// <summary>
        /// Copied to a list, so the result is a snapshot. It includes keys with null values, for
        /// which the indexer answers null.
        /// </summary>
        public IEnumerable<string> Keys => node is JsonObject o ? o.Select(p => p.Key).ToList() : Enumerable.Empty<string>();

        public IEnumerable<JSONNode> Children => node switch
        {
            JsonObject o => o.Where(p => p.Value != null).Select(p => new JSONNode(p.Value!)).ToList(),
            JsonArray a => a.Where(n => n != null).Select(n => new JSONNode(n!)).ToList(),
            _ => Enumerable.Empty<JSONNode>(),
        };

        /// <summary>The node's text: a string as it stands, a number or bool as invariant text, "" for containers.</summary>
        public string Value
        {
            get
            {
                if (node is not JsonValue v)
                    return "";
                if (v.TryGetValue(out string? s))
                    return s;
                if (v.TryGetValue(out bool b))
                    return b ? "true" : "false";
                // Numbers pass through double, so the source spelling is not kept: 1.50 reads as
                // "1.5".
                if (v.TryGetValue(out double d))
                    return d.ToString(CultureInfo.InvariantCulture);
                return v.ToJsonString();
            }
        }

        public bool AsBool
        {
            get
            {
                if (node is JsonValue v)
                {
                    if (v.TryGetValue(out bool b)) return b;
                    // Text is tried as true/false in any case, then as a number: "True" and "1"
                    // give true, "0" and "yes" give false.
                    if (v.TryGetValue(out string? s)) return bool.TryParse(s, out var p) ? p : (double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var n) && n != 0);
                    if (v.TryGetValue(out double d)) return d != 0;
                }
                return false;
            }
        }

        public double AsDouble
        {
            get
            {
                if (node is JsonValue v)
                {
                    if (v.TryGetValue(out double d)) return d;
                    // Numeric text counts as a number, with a point as decimal separator whatever
                    // the system culture; "2.5" gives 2.5, other text ends at 0.
                    if (v.TryGetValue(out string? s) && double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var p)) return p;
                    if (v.TryGetValue(out bool b)) return b ? 1 : 0;
                }
                return 0;
            }
        }

        /// <summary>
        /// Truncates toward zero: 2.9 gives 2 and -2.9 gives -2.
        /// </summary>
        public int AsInt => (int)AsDouble;
        /// <summary>
        /// Reads an integer directly first, because double cannot hold every integer above 2^53.
        /// Fractions, numeric text and bools take the AsDouble route.
        /// </summary>
        public long AsLong => node is JsonValue v && v.TryGetValue(out long l) ? l : (long)AsDouble;
        public float AsFloat => (float)AsDouble;

        public override string ToString() => node.ToJsonString();
    }
}
