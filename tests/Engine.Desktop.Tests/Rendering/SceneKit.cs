/*
 * Builds the camera, sun and mesh objects for a window test's scene. A call makes a new scene
 * object, adds one component to it and returns that component, so a test can go on changing it or
 * reach its transform.
 */
using System.Numerics;
using Engine.Desktop.Rendering;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Engine.Desktop.Tests.Rendering;

/// <summary>Small scene parts for the window tests.</summary>
internal static class SceneKit
{
    public static Camera Camera(Vector3 position, Vector3 lookAt, Engine.Color background)
    {
        // The input's screen size is set to the test window's, so that points the camera projects
        // can serve as pixel positions in the picture.
        InputFeed.SetScreen(TestWindow.SceneWidth, TestWindow.SceneHeight, 96f);
        var o = new SceneObject("Main Camera") { Tag = Engine.Camera.MainCameraTag };
        var c = o.AddComponent<Camera>();
        o.Transform.Position = position;
        o.Transform.LookAt(lookAt);
        c.BackgroundColor = background;
        return c;
    }

    public static Light Sun()
    {
        var o = new SceneObject("Sun");
        o.Transform.Rotation = Rotation.Euler(45f, 20f, 0f);
        return o.AddComponent<Light>();
    }

    public static MeshRenderer Mesh(PrimitiveMesh mesh, Vector3 position, Engine.Color color, float scale = 1f)
    {
        var o = new SceneObject(mesh.ToString());
        o.Transform.Position = position;
        o.Transform.LocalScale = new Vector3(scale);
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material.Color = color;
        return r;
    }
}
