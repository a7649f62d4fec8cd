using System;

namespace OrvGame
{
    public static class ArrayExtensions
    {
        /// <summary>The array itself when its length is a multiple of the block, else a copy padded up to the next multiple.</summary>
        public static T[] Pad<T>(this T[] array, int blockSize, T paddingValue)
        {
            if (blockSize < 1)
                throw new ArgumentOutOfRangeException(nameof(blockSize), "block size must be at least 1");
            var rest = array.Length % blockSize;
            if (rest == 0)
                return array;
            var padded = new T[array.Length + blockSize - rest];
            Array.Copy(array, padded, array.Length);
            for (var i = array.Length; i < padded.Length; i++)
                padded[i] = paddingValue;
            return padded;
        }
    }
}
