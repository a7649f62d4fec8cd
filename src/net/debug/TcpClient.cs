/*
 * Renders an object by reflection over its instance fields whose names end in an underscore.
 * PrintKeyValue writes one entry per field and calls itself for nested objects and list elements,
 * while plain values are converted directly. The indentation depth is a field shared by the whole
 * recursion: a caller raises it before descending and the nested call lowers it on return. Numbers
 * are formatted with the invariant culture, so output does not vary with the machine's locale.
 */
using System;
using System.Collections;
using System.Collections.Generic;
using System.Globalization;
using System.Linq;
using System.Reflection;
using System.Text;

namespace OrvGame
{
    /// <summary>
    /// Debug printing of protocol messages: renders a message's stored field values (the members whose names end
    /// in "_") as indented text. Not a connection; one object per thread.
    /// </summary>
    public sealed partial class TcpClient
    {
        /// <summary>
        /// Current nesting level, which is what ties an object to one thread.
        /// </summary>
        private int mIntDepth;
        private readonly Dictionary<int, string> msgTypeMap = new();
        private readonly HashSet<int> ignoreMsgId = new();
        private readonly List<string> ignoreOutputType;

        public TcpClient()
        {
            ignoreOutputType = new List<string>
            {
                "CSPing", "SCPong", "CSCleanForward", "SCCleanForward",
                "CSStartForward", "SCStartForward", "CSStopRush", "SCStopRush",
            };
        }

        /// <summary>Kept for the console hooks of other channels; nothing is registered here.</summary>
        public void InitAllMsgType() { }

        /// <summary>Kept for the console hooks of other channels; writes nothing.</summary>
        public void LogPackageToConsole(bool isSend, object obj, int msgid) { }

        public string CallBackPrint(object obj) => string.Format("<---{0}({1})", obj, PrintKeyValue(obj));

        /// <summary>
        /// Six spaces per level, so depth 2 indents by 12.
        /// </summary>
        public string PrintTab(int depth) => new string(' ', depth * 6);

        /// <summary>The fields of the object, "NULL" for none.</summary>
        public string PrintKeyValue(object? obj)
        {
            if (obj == null)
                return "NULL";
            var text = new StringBuilder();
            foreach (var field in StoredFields(obj.GetType()))
            {
                object? value = field.GetValue(obj);
                text.Append('\n').Append(PrintTab(mIntDepth));
                if (value == null)
                    continue;
                if (value is IList list && value is not string)
                {
                    // This level belongs to the list itself and is taken back after its closing
                    // bracket; object elements add one more.
                    mIntDepth++;
                    // Uses the field's declared type, so an empty list still shows its element
                    // type. Two ints in a field items_ start as "items_<Int32>2=(".
                    var elementType = ElementType(field.FieldType);
                    text.Append(Invariant("{0}<{1}>{2}=(", field.Name, elementType.Name, list.Count));
                    for (int j = 0; j < list.Count; j++)
                    {
                        // Null elements are left out, but the others keep their real index and the
                        // printed count includes them.
                        object? element = list[j];
                        if (element == null)
                            continue;
                        string elementText;
                        if (IsPlain(elementType))
                        {
                            elementText = Plain(element);
                        }
                        else
                        {
                            // No matching decrement here: the nested PrintKeyValue lowers the
                            // depth before it returns.
                            mIntDepth++;
                            elementText = PrintKeyValue(element);
                        }
                        text.Append('\n').Append(PrintTab(mIntDepth)).Append(Invariant("[{0}]=>({1}), ", j, elementText));
                    }
                    text.Append("), ");
                    mIntDepth = Math.Max(0, mIntDepth - 1);
                }
                else if (IsPlain(value.GetType()))
                {
                    text.Append(Invariant("{0}={1}, ", field.Name, Plain(value)));
                }
                else
                {
                    mIntDepth++;
                    text.Append(Invariant("{0}=({1}), ", field.Name, PrintKeyValue(value)));
                }
            }
            // Cuts the separator after the last field when that field had a value; the length
            // check covers objects without stored fields.
            if (text.Length > 2)
                text.Length -= 2;
            // Undoes the caller's increment. The outermost call had none, so the clamp keeps the
            // depth at 0.
            mIntDepth = Math.Max(0, mIntDepth - 1);
            return text.ToString();
        }

        // Declaration order, which the metadata order keeps.
        private static IEnumerable<FieldInfo> StoredFields(Type type) =>
            type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic)
                .Where(f => f.Name.EndsWith('_'))
                .OrderBy(f => f.MetadataToken);

        /// <summary>
        /// Only the first type argument counts; a non-generic list gives object, so its elements
        /// are rendered as nested objects.
        /// </summary>
        private static Type ElementType(Type listType) =>
            listType.IsArray ? listType.GetElementType()!
            : listType.IsGenericType ? listType.GetGenericArguments()[0]
            : typeof(object);

        /// <summary>
        /// Enums are not primitive, so they take the nested path and print through their underlying
        /// value__ field.
        /// </summary>
        private static bool IsPlain(Type type) => type.IsPrimitive || type == typeof(string);

        private static string Plain(object value) => Convert.ToString(value, CultureInfo.InvariantCulture) ?? "";

        /// <summary>
        /// Nested text must come in as an argument, never in the format, because braces in it would
        /// be parsed as placeholders.
        /// </summary>
        private static string Invariant(string format, params object[] args) =>
            string.Format(CultureInfo.InvariantCulture, format, args);
    }
}
