using System.Numerics;
using Artillery.Engine.Rendering;
using Rl = Raylib_cs.Raylib;
using Rlgl = Raylib_cs.Rlgl;

namespace Artillery.Desktop;

/// <summary>A camera's view as raylib's 3D mode takes it, read once and set up for any number of frames.</summary>
internal readonly record struct WorldView(Raylib_cs.Camera3D Camera, Matrix4x4 Projection, Matrix4x4 ModelView)
{
    private const int CullFront = 0;
    private const int CullBack = 1;

    // raylib wants matrices transposed relative to System.Numerics.
    public static WorldView Of(Camera camera)
    {
        var eye = camera.transform;
        var position = eye.position;
        return new WorldView(
            new Raylib_cs.Camera3D(position, position + eye.forward, eye.up, camera.fieldOfView, Raylib_cs.CameraProjection.Perspective),
            Matrix4x4.Transpose(camera.projectionMatrix),
            Matrix4x4.Transpose(camera.worldToCameraMatrix));
    }

    /// <summary>
    /// Enters the 3D mode with our own matrices in place of the ones raylib sets up: the world is left-handed,
    /// and the view mirrors it into OpenGL's right-handed eye space.
    /// </summary>
    public void Begin()
    {
        Rl.BeginMode3D(Camera);
        Rlgl.SetMatrixProjection(Projection);
        Rlgl.SetMatrixModelView(ModelView);
        // The mirror reverses the winding, so outward faces arrive clockwise: cull the other side.
        Rlgl.SetCullFace(CullFront);
    }

    /// <summary>Leaves the 3D mode with face culling and depth writes back as raylib keeps them.</summary>
    public static void End()
    {
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(CullBack);
        Rl.EndMode3D();
    }
}
