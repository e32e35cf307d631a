using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Brimlo.Engine.Rendering.Backend;

/// <summary>
/// Draws draw lists and the 2D queue with Raylib's low-level layer and our own GLSL 330 shaders.
/// Our world is left-handed; the projection keeps camera space as it is (clip w = z), so the image
/// is not mirrored and front faces wind clockwise on screen: OpenGL's "front" (counter-clockwise)
/// faces are the ones culled.
/// </summary>
internal sealed unsafe partial class RaylibBackend : IRenderBackend
{
    public static readonly RaylibBackend Instance = new();

    private RaylibBackend() { }

    private const int CullFront = 0, CullBack = 1;

    public static void Initialize()
    {
        p3 = new Program3D { Id = Compile(Shaders.Vertex3D, Shaders.Fragment3D, "3D") };
        var id = p3.Id;
        p3.Mvp = Loc(id, "mvp"); p3.Model = Loc(id, "matModel"); p3.Normal = Loc(id, "matNormal"); p3.UvST = Loc(id, "uvST");
        p3.Color = Loc(id, "colDiffuse"); p3.Lit = Loc(id, "lit"); p3.UseVertexColor = Loc(id, "useVertexColor"); p3.Cutoff = Loc(id, "alphaCutoff");
        p3.SunDir = Loc(id, "sunDir"); p3.SunColor = Loc(id, "sunColor"); p3.AmbSky = Loc(id, "ambSky"); p3.AmbEquator = Loc(id, "ambEquator");
        p3.AmbGround = Loc(id, "ambGround"); p3.FogOn = Loc(id, "fogOn"); p3.FogColor = Loc(id, "fogColor"); p3.FogParams = Loc(id, "fogParams");
        p3.CamPos = Loc(id, "camPos"); p3.Tex = Loc(id, "texture0");

        sky = new ProgramSky { Id = Compile(Shaders.VertexSky, Shaders.FragmentSky, "sky") };
        sky.Right = Loc(sky.Id, "camRight"); sky.Up = Loc(sky.Id, "camUp"); sky.Forward = Loc(sky.Id, "camForward");
        sky.Top = Loc(sky.Id, "skyTop"); sky.Horizon = Loc(sky.Id, "skyHorizon"); sky.Bottom = Loc(sky.Id, "skyBottom");

        Vector2* tri = stackalloc Vector2[3] { new(-1, -1), new(3, -1), new(-1, 3) };
        skyVao = Rlgl.LoadVertexArray();
        Rlgl.EnableVertexArray(skyVao);
        skyVbo = Rlgl.LoadVertexBuffer(tri, sizeof(Vector2) * 3, false);
        Rlgl.SetVertexAttribute(0, 2, Rlgl.FLOAT, false, sizeof(Vector2), 0);
        Rlgl.EnableVertexAttribute(0);
        Rlgl.DisableVertexArray();
    }

    public static void Shutdown()
    {
        foreach (var a in atlases.Values) Raylib.UnloadFont(a.Font);
        atlases.Clear();
        foreach (var p in programs2D.Values) Rlgl.UnloadShaderProgram(p.Id);
        programs2D.Clear();
        if (p3 is not null) Rlgl.UnloadShaderProgram(p3.Id);
        if (sky is not null) Rlgl.UnloadShaderProgram(sky.Id);
        if (skyVao != 0) { Rlgl.UnloadVertexArray(skyVao); Rlgl.UnloadVertexBuffer(skyVbo); }
        if (uiVao != 0) { Rlgl.UnloadVertexArray(uiVao); Rlgl.UnloadVertexBuffer(uiVbo); Rlgl.UnloadVertexBuffer(uiIbo); }
        p3 = null; sky = null; skyVao = skyVbo = uiVao = uiVbo = uiIbo = 0; uiVertexCapacity = uiIndexCapacity = 0;
    }

    /// <summary>Forgets programs, buffers and atlases without freeing them (their context is gone).</summary>
    public static void Abandon()
    {
        atlases.Clear(); programs2D.Clear();
        p3 = null; sky = null; skyVao = skyVbo = uiVao = uiVbo = uiIbo = 0; uiVertexCapacity = uiIndexCapacity = 0;
    }

    public void BeginFrame()
    {
        GpuResources.Collect();
    }

    private static uint Compile(string vs, string fs, string what)
    {
        IntPtr v = Marshal.StringToCoTaskMemUTF8(vs), f = Marshal.StringToCoTaskMemUTF8(fs);
        try
        {
            uint id = Rlgl.LoadShaderCode((sbyte*)v, (sbyte*)f);
            if (id == 0 || id == Rlgl.GetShaderIdDefault()) throw new InvalidOperationException($"the {what} shader did not compile (see the log)");
            return id;
        }
        finally { Marshal.FreeCoTaskMem(v); Marshal.FreeCoTaskMem(f); }
    }

    private static int Loc(uint program, string name)
    {
        IntPtr p = Marshal.StringToCoTaskMemUTF8(name);
        try { return Rlgl.GetLocationUniform(program, (sbyte*)p); }
        finally { Marshal.FreeCoTaskMem(p); }
    }

    private static void U3(int loc, Vector3 v) { if (loc >= 0) Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Vec3, 1); }
    private static void U4(int loc, Vector4 v) { if (loc >= 0) Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Vec4, 1); }
    private static void UF(int loc, float v) { if (loc >= 0) Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Float, 1); }
    private static void UI(int loc, int v) { if (loc >= 0) Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Int, 1); }
}
