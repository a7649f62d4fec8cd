using System;
using Engine;
using Engine.Rendering;

namespace Zorvane.Core.Runtime
{
    /// <summary>The primitive shapes the engine knows by name.</summary>
    public enum PrimitiveType
    {
        Sphere,
        Capsule,
        Cylinder,
        Cube,
        Plane,
        Quad,
    }

    /// <summary>Type descriptors of the engine's object kinds, for loads by kind.</summary>
    public static class TypeUtil
    {
        public static readonly Type ObjectType = typeof(EngineObject);
        public static readonly Type SceneObjectType = typeof(SceneObject);
        public static readonly Type SpriteType = typeof(Sprite);
        public static readonly Type TextureType = typeof(Texture2D);
        public static readonly Type MeshType = typeof(Mesh);
        public static readonly Type AudioClipType = typeof(AudioClip);
    }

    public static class SceneObjectUtil
    {
        /// <summary>A new instance of the packaged template named after the shape, or null (logged) when there is none.</summary>
        public static SceneObject? CreatePrimitive(PrimitiveType type)
        {
            var text = PackagedResources.LoadText(type.ToString());
            if (text == null)
            {
                Logman.LogError("加载默认资源 : " + type + " 失败!");
                return null;
            }
            try
            {
                return EngineObject.Instantiate(TemplateSerializer.Read(text, type.ToString()));
            }
            catch (TemplateFormatException e)
            {
                Logman.LogError("加载默认资源 : " + type + " 失败! " + e.Message);
                return null;
            }
        }
    }

    public static class MeshUtil
    {
        /// <summary>
        /// The engine's built-in mesh of the shape. Our engine ships none (shapes come as templates, see
        /// <see cref="SceneObjectUtil.CreatePrimitive"/>), so this logs and answers null.
        /// </summary>
        public static Engine.Rendering.Mesh? GetPrimitiveMesh(PrimitiveType type)
        {
            Logman.LogError("加载内置网格 : " + type + " 失败");
            return null;
        }

        public static int GetPrimitiveMeshTriCount(PrimitiveType type) => type switch
        {
            PrimitiveType.Sphere => 768,
            PrimitiveType.Capsule => 832,
            PrimitiveType.Cylinder => 80,
            PrimitiveType.Cube => 12,
            PrimitiveType.Plane => 200,
            PrimitiveType.Quad => 2,
            _ => 0,
        };
    }

    public static class ObjectUtil
    {
        public static void Destroy(EngineObject? obj)
        {
            if (obj != null)
                EngineObject.Destroy(obj);
        }
    }
}
