namespace OrvGame
{
    /// <summary>The standard Base64 alphabet and the 6-bit value of each of its characters.</summary>
    public static class Base64Table
    {
        public static readonly char[] Characters =
            "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789+/".ToCharArray();

        /// <summary>Indexed by character code up to 'z': the value of an alphabet character, 0 for any other.</summary>
        public static readonly int[] CharacterLookup = MakeLookup();

        private static int[] MakeLookup()
        {
            var lookup = new int['z' + 1];
            for (int i = 0; i < Characters.Length; i++)
                lookup[Characters[i]] = i;
            return lookup;
        }
    }
}
