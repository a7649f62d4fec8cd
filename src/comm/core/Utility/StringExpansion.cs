/*
 * Compares string starts and ends by UTF-16 code unit, and parses numbers independently of the
 * system locale.
 */
using System.Globalization;

namespace Zorvane.Core.Runtime.Expansion
{
    public static class StringExpansion
    {
        /// <summary>True when either string begins the other, comparing character codes.</summary>
        public static bool BetterStartsWith(this string str, string value)
        {
            var i = 0;
            while (i < str.Length && i < value.Length && str[i] == value[i])
                i++;
            // True if a string ran out before a mismatch: "ab" and "abc" stop at 2. An empty
            // string matches too.
            return i == value.Length || i == str.Length;
        }

        /// <summary>True when either string ends the other, comparing character codes.</summary>
        public static bool BetterEndsWith(this string str, string value)
        {
            int a = str.Length - 1, b = value.Length - 1;
            while (a >= 0 && b >= 0 && str[a] == value[b])
            {
                a--;
                b--;
            }
            // An index of -1 means that string was fully matched.
            return b < 0 || a < 0;
        }

        /// <summary>
        /// The style allows an exponent but no thousands separators, so "1,234" throws
        /// FormatException.
        /// </summary>
        public static float ParseInvariantFloat(this string text) => float.Parse(text, NumberStyles.Float, CultureInfo.InvariantCulture);

        public static int ParseInvariantInt(this string text) => int.Parse(text, NumberStyles.Integer, CultureInfo.InvariantCulture);
    }
}
