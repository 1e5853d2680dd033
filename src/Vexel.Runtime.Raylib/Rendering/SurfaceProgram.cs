using System.Numerics;
using Raylib_cs;
using Vexel.Runtime.Rendering;
using RL = Raylib_cs.Raylib;
using RShader = Raylib_cs.Shader;

namespace Vexel.Runtime.Raylib.Rendering;

/// <summary>
/// One compiled variant of the surface shader (single, instanced or merged draws) with its uniform locations and
/// the values last set on it, so a frame uploads a uniform only when it changes. Main thread, with the window's
/// context current.
/// </summary>
internal sealed class SurfaceProgram
{
    private readonly int _locSt;
    private readonly int _locLightDir;
    private readonly int _locLightColor;
    private readonly int _locAmbient;
    private readonly int _locLit;
    private readonly int _locMode;
    private int _mode = -1;
    private Vector4 _st = new(float.NaN);

    private SurfaceProgram(RShader shader)
    {
        Shader = shader;
        _locSt = RL.GetShaderLocation(shader, "mainTexST");
        _locLightDir = RL.GetShaderLocation(shader, "lightDir");
        _locLightColor = RL.GetShaderLocation(shader, "lightColor");
        _locAmbient = RL.GetShaderLocation(shader, "ambient");
        _locLit = RL.GetShaderLocation(shader, "lit");
        _locMode = RL.GetShaderLocation(shader, "mode");
    }

    public RShader Shader { get; }

    public bool Valid => RL.IsShaderValid(Shader);

    public static SurfaceProgram Load(string vertex, string fragment) => new(RL.LoadShaderFromMemory(vertex, fragment));

    /// <summary>A camera's light; forgets the values last set, as a new camera may follow other drawing.</summary>
    public void SetLight(CameraFrame frame)
    {
        RL.SetShaderValue(Shader, _locLit, frame.HasLight ? 1 : 0, ShaderUniformDataType.Int);
        RL.SetShaderValue(Shader, _locLightDir, frame.LightDirection, ShaderUniformDataType.Vec3);
        var light = frame.LightColor;
        RL.SetShaderValue(Shader, _locLightColor, new Vector3(light.R, light.G, light.B), ShaderUniformDataType.Vec3);
        var ambient = frame.Ambient;
        RL.SetShaderValue(Shader, _locAmbient, new Vector3(ambient.R, ambient.G, ambient.B), ShaderUniformDataType.Vec3);
        _mode = -1;
        _st = new Vector4(float.NaN);
    }

    public void SetMode(int mode)
    {
        if (mode != _mode)
        {
            RL.SetShaderValue(Shader, _locMode, mode, ShaderUniformDataType.Int);
            _mode = mode;
        }
    }

    public void SetTiling(Vector4 st)
    {
        if (st != _st)
        {
            RL.SetShaderValue(Shader, _locSt, st, ShaderUniformDataType.Vec4);
            _st = st;
        }
    }

    public void Unload() => RL.UnloadShader(Shader);
}
