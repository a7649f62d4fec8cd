using System;
using System.Collections.Generic;

namespace Zorvane.Core.Runtime
{
    /// <summary>Arrays kept by element type and length; the most recently given back is handed out first.</summary>
    public sealed class ArrayPool : Singleton<ArrayPool>
    {
        private readonly Dictionary<Type, Dictionary<int, Stack<Array>>> mCache = new Dictionary<Type, Dictionary<int, Stack<Array>>>(40);

        public T[] GetArray<T>(int capacity)
        {
            if (mCache.TryGetValue(typeof(T), out var byLength)
                && byLength.TryGetValue(capacity, out var stack)
                && stack.Count > 0)
                return (T[])stack.Pop();
            return new T[capacity];
        }

        public void SetArrayCache<T>(T[]? array)
        {
            if (array == null)
            {
                Logman.LogError("Array is null!");
                return;
            }
            Array.Clear(array);
            if (!mCache.TryGetValue(typeof(T), out var byLength))
                mCache[typeof(T)] = byLength = new Dictionary<int, Stack<Array>>(11);
            if (!byLength.TryGetValue(array.Length, out var stack))
                byLength[array.Length] = stack = new Stack<Array>(20);
            // The same array twice would be handed to two owners.
            if (!stack.Contains(array))
                stack.Push(array);
        }

        public void Clear() => mCache.Clear();
    }
}
