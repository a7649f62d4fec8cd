using System.Numerics;
using Engine.Rendering;

namespace Engine.Ui;

/// <summary>Render textures as material values, for effects that draw into a texture another material reads.</summary>
public sealed partial class Material
{
    public void SetTexture(string name, RenderTexture? value) => Set(Shader.PropertyToID(name), value);

    public void SetVector(int id, Vector4 value) => SetValue(id, value);

    public Vector4 GetVector(int id) => Get(id, Vector4.Zero);

    public RenderTexture? GetRenderTexture(string name) => Get<RenderTexture?>(Shader.PropertyToID(name), null);
}
