using Zorvan.Engine;
using Zorvan.Engine.Cameras;
using Zorvan.Engine.Rendering;

namespace Zorvan.Client.Controls;

/// <summary>
/// The camera of the walking screens (the waiting room and the park): a sky-clearing camera on a free-look rig that
/// follows the own character, turned by a drag on the screen's panning area and zoomed by pinch or wheel. It belongs
/// to the screen's scene and goes with it.
/// </summary>
public static class FollowCameraRig
{
    public const float FieldOfView = 45;
    public const float TopHeight = 7;
    public const float TopRadius = 5;
    public const float MiddleHeight = 3.5f;
    public const float MiddleRadius = 8;
    public const float BottomHeight = 1;
    public const float BottomRadius = 6;

    /// <summary>The rig; <paramref name="displaced"/> (the application's screen camera) stays off while the rig lives.</summary>
    public static CameraControlFreeLook Build(Transform? parent, Camera? displaced)
    {
        var rigObject = new GameObject("FollowCamera", typeof(Camera), typeof(FreeLookCamera));
        rigObject.Transform.SetParent(parent, worldPositionStays: false);
        // The world-space widgets over the characters (names, crowns, ready marks) stand in the main camera's view.
        rigObject.Tag = Camera.MainCameraTag;
        rigObject.AddComponent<MainCameraClaim>().Claim(displaced);
        var camera = rigObject.GetComponent<Camera>()!;
        camera.ClearMode = ClearMode.Sky;
        camera.NearClip = 0.1f;
        camera.FarClip = 400;
        camera.FieldOfView = FieldOfView;
        var rig = rigObject.GetComponent<FreeLookCamera>()!;
        rig.SetFieldOfView(FieldOfView);
        // Far enough back to show the own character with the others around it and the widgets over their heads.
        rig.TopRig = new OrbitRing(TopHeight, TopRadius);
        rig.MiddleRig = new OrbitRing(MiddleHeight, MiddleRadius);
        rig.BottomRig = new OrbitRing(BottomHeight, BottomRadius);
        var input = new PlayerInput();
        var pinch = rigObject.AddComponent<PinchDetection>();
        pinch.pinchingInput = input.Zooming.Pinching;
        pinch.scrollInput = input.Zooming.Scroll;
        // A drag on the panning area turns the rig as fast as the race camera turns (a sideways drag, 15 units,
        // goes round at 120 degrees a second) and tilts it across its rings in two seconds.
        rig.XAxisSpeed = CameraControlVirtual.PanningTurnRate;
        rig.YAxisSpeed = 0.2f;
        var control = rigObject.AddComponent<CameraControlFreeLook>();
        control.FreeLookCamera = rig;
        control.pinchDetection = pinch;
        control.PanningInput = input.Panning.Panning;
        control.SetActive(false);
        return control;
    }
}
