/*
 * Keeps shaders in one static map under their own names: Init or the first AddShader creates it,
 * AddShader fills it and Find reads it. Misuse and failed lookups are logged and answered with
 * null or no change, not thrown.
 */
using System.Collections.Generic;
using Engine;
using Engine.Ui;
using Zorvane.Core.Runtime;

namespace Zorvane.Asset.Runtime
{
    /// <summary>The shaders of the "shader" bundle by name, filled by the launcher and read by the UI effects and the blur.</summary>
    public static class ShaderHelper
    {
        /// <summary>
        /// Null means not initialised, which Find reports differently from a missing name.
        /// </summary>
        private static Dictionary<string, Shader>? mShaderMap;

        static ShaderHelper()
        {
            // The registered callback drops the whole map, after which Init is accepted again.
            RuntimeStatics.Register(() => mShaderMap = null);
        }

        public static int Count => mShaderMap?.Count ?? 0;

        public static void Init(int capacity)
        {
            if (mShaderMap != null)
            {
                Logman.LogError("ShaderHelper 已经被初始化！");
                return;
            }
            // Dictionary throws on a negative capacity, so -1 becomes 0.
            mShaderMap = new Dictionary<string, Shader>(capacity < 0 ? 0 : capacity);
        }

        public static void AddShader(Shader? shader)
        {
            if (shader == null)
            {
                Logman.LogError("添加shader失败，shader为空！");
                return;
            }
            // Works without Init, but an Init after this is refused because the map exists.
            mShaderMap ??= new Dictionary<string, Shader>(50);
            // The first shader of a name stays; a later one is logged and ignored.
            if (mShaderMap.ContainsKey(shader.Name))
            {
                Logman.LogErrorFormat("添加shader失败，已经包含名为 {0} 的shader！", shader.Name);
                return;
            }
            mShaderMap[shader.Name] = shader;
        }

        public static Shader? Find(string? name)
        {
            if (string.IsNullOrEmpty(name))
            {
                Logman.LogError("查找shader失败，shader名为空！");
                return null;
            }
            if (mShaderMap == null)
            {
                Logman.LogError("查找shader失败，ShaderHelper未被初始化！");
                return null;
            }
            if (!mShaderMap.TryGetValue(name, out var shader))
            {
                Logman.LogErrorFormat("未找到名为 {0} 的shader", name);
                return null;
            }
            return shader;
        }

        /// <summary>
        /// Empties the map without dropping it, so Count is 0 yet Init is still refused.
        /// </summary>
        public static void Clear() => mShaderMap?.Clear();
    }
}
