/*
 * Compiles a given vertex shader with the shared lit fragment shader and feeds it values at three
 * rates. The constructor looks up the uniform locations, and MakeMaterials then builds materials
 * that all point at this one shader. SetFrame sends the light, eye and fog and resets the
 * remembered per-draw values, so it comes before the frame's SetTint, SetUv and SetEmissive calls.
 * Those three skip a value equal to the last one sent.
 */
using System.Numerics;
using Raylib_cs;
using Torvan.Raylib.Drawing;
using static Raylib_cs.Raylib;

namespace Torvan.Raylib.Rendering;

/// <summary>One compiled variant of the lit shader with its uniform locations and one material per texture.</summary>
internal sealed class LitProgram : IDisposable
{
    private readonly Shader _shader;
    private readonly int _locTint, _locUv, _locEmissive, _locLightDir, _locLightColor, _locAmbient, _locViewPos, _locFogColor, _locFogRange;
    /// <summary>
    /// Uniform values stay in the shader between draws, so these mirror what it holds. Setting
    /// tint, uvTransform or emissive by another route would leave them stale and make a needed
    /// upload be skipped.
    /// </summary>
    private Vector4 _lastTint, _lastUv;
    private float _lastEmissive;

    public LitProgram(string vertex, bool instanced)
    {
        _shader = LoadShaderFromMemory(vertex, LitShader.Fragment);
        if (!IsShaderValid(_shader)) throw new InvalidOperationException("The lit shader did not compile (OpenGL 3.3 is needed).");
        if (instanced) BindInstanceAttribute(_shader);
        _locTint = GetShaderLocation(_shader, "tint");
        _locUv = GetShaderLocation(_shader, "uvTransform");
        _locEmissive = GetShaderLocation(_shader, "emissive");
        _locLightDir = GetShaderLocation(_shader, "lightDir");
        _locLightColor = GetShaderLocation(_shader, "lightColor");
        _locAmbient = GetShaderLocation(_shader, "ambient");
        _locViewPos = GetShaderLocation(_shader, "viewPos");
        _locFogColor = GetShaderLocation(_shader, "fogColor");
        _locFogRange = GetShaderLocation(_shader, "fogRange");
        Materials = [];
    }

    /// <summary>Index 0 untextured, then one per procedural texture.</summary>
    public Raylib_cs.Material[] Materials { get; private set; }

    // raylib looks for the per-instance matrix attribute in the model-matrix slot
    private static unsafe void BindInstanceAttribute(Shader shader) =>
        shader.Locs[(int)ShaderLocationIndex.MatrixModel] = GetShaderLocationAttrib(shader, "instanceTransform");

    /// <summary>
    /// Materials are offset by one from the textures: three textures give four materials, with
    /// textures[0] at index 1. Index 0 keeps the default material's own albedo map.
    /// </summary>
    public void MakeMaterials(Texture2D[] textures)
    {
        Materials = new Raylib_cs.Material[textures.Length + 1];
        for (int i = 0; i < Materials.Length; i++)
        {
            Materials[i] = LoadMaterialDefault();
            Materials[i].Shader = _shader;
            if (i > 0) SetMaterialTexture(ref Materials[i], MaterialMapIndex.Albedo, textures[i - 1]);
        }
    }

    public void SetFrame(in FrameLight frame)
    {
        SetShaderValue(_shader, _locLightDir, frame.LightDirection, ShaderUniformDataType.Vec3);
        SetShaderValue(_shader, _locLightColor, frame.LightColor, ShaderUniformDataType.Vec3);
        SetShaderValue(_shader, _locAmbient, frame.Ambient, ShaderUniformDataType.Vec3);
        SetShaderValue(_shader, _locViewPos, frame.Eye, ShaderUniformDataType.Vec3);
        SetShaderValue(_shader, _locFogColor, frame.FogColor, ShaderUniformDataType.Vec3);
        SetShaderValue(_shader, _locFogRange, frame.Fog, ShaderUniformDataType.Vec2);
        // the per-draw values go out again on the first draw
        _lastTint = new Vector4(-1f);
        // NaN equals nothing, itself included, so whatever transform comes first is sent. The -1
        // used for tint and emissive works only while no caller passes exactly that value.
        _lastUv = new Vector4(float.NaN);
        _lastEmissive = -1f;
    }

    public void SetTint(Vector4 v)
    {
        // A negative location means the linked shader has no such active uniform, so there is
        // nothing to send.
        if (v == _lastTint || _locTint < 0) return;
        _lastTint = v;
        SetShaderValue(_shader, _locTint, v, ShaderUniformDataType.Vec4);
    }

    public void SetUv(Vector4 v)
    {
        if (v == _lastUv || _locUv < 0) return;
        _lastUv = v;
        SetShaderValue(_shader, _locUv, v, ShaderUniformDataType.Vec4);
    }

    public void SetEmissive(float v)
    {
        if (v == _lastEmissive) return;
        _lastEmissive = v;
        SetShaderValue(_shader, _locEmissive, v, ShaderUniformDataType.Float);
    }

    // the materials share the shader and the textures; only the shader is ours to free
    public void Dispose() => UnloadShader(_shader);
}
