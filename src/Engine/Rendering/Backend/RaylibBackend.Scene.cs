using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Brimlo.Engine.Rendering.Backend;

/// <summary>Cameras' draw lists: opaque then transparent items with the lit shader, and the sky gradient.</summary>
internal sealed unsafe partial class RaylibBackend
{
    private sealed class Program3D
    {
        public uint Id;
        public int Mvp, Model, Normal, UvST, Color, Lit, UseVertexColor, Cutoff, SunDir, SunColor, AmbSky, AmbEquator, AmbGround, FogOn, FogColor, FogParams, CamPos, Tex;
    }

    private sealed class ProgramSky
    {
        public uint Id;
        public int Right, Up, Forward, Top, Horizon, Bottom;
    }

    private static Program3D? p3;
    private static Raylib_cs.BlendMode currentBlend = Raylib_cs.BlendMode.Alpha;
    private static ProgramSky? sky;
    private static uint skyVao, skyVbo;

    public void Execute(DrawList list, Camera camera)
    {
        var prog = p3 ?? throw new InvalidOperationException("the renderer was not initialised");
        Rlgl.DrawRenderBatchActive();
        var rt = camera.TargetTexture;
        bool toTarget = EngineObject.IsAlive(rt);
        int vw, vh;
        if (toTarget)
        {
            var gt = GetTarget(rt!);
            Rlgl.EnableFramebuffer(gt.Target.Id);
            vw = rt!.Width; vh = rt.Height;
        }
        else
        {
            Rlgl.DisableFramebuffer();
            vw = Math.Max(1, Raylib.GetRenderWidth()); vh = Math.Max(1, Raylib.GetRenderHeight());
        }
        Rlgl.Viewport(0, 0, vw, vh);

        switch (camera.ClearFlags)
        {
            case CameraClearFlags.SolidColor:
            {
                Color32 b = camera.BackgroundColor;
                Rlgl.ClearColor(b.R, b.G, b.B, b.A);
                Rlgl.ClearScreenBuffers();
                break;
            }
            case CameraClearFlags.Skybox:
                Rlgl.ClearColor(0, 0, 0, 255);
                Rlgl.ClearScreenBuffers();
                DrawSky(camera, vw / (float)vh);
                break;
            case CameraClearFlags.Depth:
                Rlgl.ColorMask(false, false, false, false);
                Rlgl.ClearScreenBuffers();
                Rlgl.ColorMask(true, true, true, true);
                break;
        }

        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(CullFront);

        var view = camera.WorldToCameraMatrix;
        var proj = Camera.Perspective(camera.FieldOfView, vw / (float)vh, camera.NearClipPlane, camera.FarClipPlane);
        var vp = view * proj;

        Rlgl.EnableShader(prog.Id);
        var sun = Light.Sun;
        var sunDir = sun is null ? Vector3.UnitY : -sun.Direction;
        var sunCol = sun is null ? Vector3.Zero : new Vector3(sun.Color.R, sun.Color.G, sun.Color.B) * sun.Intensity;
        U3(prog.SunDir, sunDir); U3(prog.SunColor, sunCol);
        float ai = RenderSettings.AmbientIntensity;
        U3(prog.AmbSky, Rgb(RenderSettings.AmbientSkyColor) * ai);
        U3(prog.AmbEquator, Rgb(RenderSettings.AmbientEquatorColor) * ai);
        U3(prog.AmbGround, Rgb(RenderSettings.AmbientGroundColor) * ai);
        U3(prog.FogColor, Rgb(RenderSettings.FogColor));
        U4(prog.FogParams, new Vector4((int)RenderSettings.FogMode, RenderSettings.FogDensity, RenderSettings.FogStartDistance, RenderSettings.FogEndDistance));
        U3(prog.CamPos, camera.Transform.Position);
        UI(prog.Tex, 0);

        Rlgl.DisableColorBlend();
        foreach (ref readonly var item in list.Opaque) DrawItem(prog, item, vp);
        Rlgl.EnableColorBlend();
        Rlgl.DisableDepthMask();
        Rlgl.SetBlendMode(Raylib_cs.BlendMode.Alpha);
        Rlgl.EnableShader(prog.Id);
        currentBlend = Raylib_cs.BlendMode.Alpha;
        foreach (ref readonly var item in list.Transparent) DrawItem(prog, item, vp);

        Rlgl.SetBlendMode(Raylib_cs.BlendMode.Alpha);
        Rlgl.EnableDepthMask();
        Rlgl.SetCullFace(CullBack);
        Rlgl.EnableBackfaceCulling();
        Rlgl.DisableVertexArray();
        Rlgl.DisableShader();
        Rlgl.DisableDepthTest();
        if (toTarget)
        {
            Rlgl.DisableFramebuffer();
            Rlgl.Viewport(0, 0, Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
        }
    }

    private static Vector3 Rgb(Color c) => new(c.R, c.G, c.B);

    private static void DrawItem(Program3D prog, in DrawItem item, in Matrix4x4 vp)
    {
        var mat = item.Material;
        var gm = GetMesh(item.Mesh);
        if (gm is null) return;
        if (mat.IsTransparent)
        {
            var mode = mat.Blend == BlendMode.Additive ? Raylib_cs.BlendMode.Additive : Raylib_cs.BlendMode.Alpha;
            if (mode != currentBlend)
            {
                // Changing the blend mode flushes Raylib's own batch, which unbinds the shader: bind ours again.
                Rlgl.SetBlendMode(mode);
                Rlgl.EnableShader(prog.Id);
                currentBlend = mode;
            }
        }
        if (mat.DoubleSided) Rlgl.DisableBackfaceCulling(); else Rlgl.EnableBackfaceCulling();

        var c = mat.Color;
        U4(prog.Color, new Vector4(c.R, c.G, c.B, c.A));
        UI(prog.Lit, mat.Lit ? 1 : 0);
        UI(prog.UseVertexColor, mat.VertexColors ? 1 : 0);
        UF(prog.Cutoff, mat.Blend == BlendMode.Cutout ? mat.AlphaCutoff : 0f);
        var sc = mat.MainTextureScale; var of = mat.MainTextureOffset;
        U4(prog.UvST, new Vector4(sc.X, sc.Y, of.X, of.Y));
        UI(prog.FogOn, RenderSettings.Fog && mat.ReceiveFog ? (mat.Blend == BlendMode.Additive ? 2 : 1) : 0);
        Rlgl.ActiveTextureSlot(0);
        Rlgl.EnableTexture(TextureId(mat.MainTexture));

        var model = item.Model;
        if (prog.Mvp >= 0) Rlgl.SetUniformMatrix(prog.Mvp, Matrix4x4.Transpose(model * vp));
        if (prog.Model >= 0) Rlgl.SetUniformMatrix(prog.Model, Matrix4x4.Transpose(model));
        if (prog.Normal >= 0) Rlgl.SetUniformMatrix(prog.Normal, Matrix4x4.Invert(model, out var inv) ? inv : Matrix4x4.Identity);

        foreach (var part in gm.Parts)
        {
            if (item.SubMesh >= part.Ranges.Length) continue;
            var (offset, count) = part.Ranges[item.SubMesh];
            if (count == 0) continue;
            Rlgl.EnableVertexArray(part.Vao);
            Rlgl.DrawVertexArrayElements(offset, count, null);
            Renderer.LastDrawCalls++;
            Renderer.LastTriangles += count / 3;
        }
    }

    private static void DrawSky(Camera camera, float aspect)
    {
        var s = sky!;
        RenderSettings.SkyColors(out var top, out var horizon, out var bottom);
        var rot = camera.Transform.Rotation;
        float tanY = MathF.Tan(camera.FieldOfView * MathX.Deg2Rad * 0.5f), tanX = tanY * aspect;
        Rlgl.DisableDepthTest();
        Rlgl.DisableBackfaceCulling();
        Rlgl.EnableShader(s.Id);
        U3(s.Right, Vector3.Transform(Vector3.UnitX, rot) * tanX);
        U3(s.Up, Vector3.Transform(Vector3.UnitY, rot) * tanY);
        U3(s.Forward, Vector3.Transform(Vector3.UnitZ, rot));
        U3(s.Top, Rgb(top)); U3(s.Horizon, Rgb(horizon)); U3(s.Bottom, Rgb(bottom));
        Rlgl.EnableVertexArray(skyVao);
        Rlgl.DrawVertexArray(0, 3);
        Rlgl.DisableVertexArray();
        Rlgl.DisableShader();
    }
}
