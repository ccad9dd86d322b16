using Zorvan.Engine;
using Zorvan.Engine.Cameras;
using Zorvan.Engine.Rendering;

namespace Zorvan.Client.Controls;

/// <summary>
/// The camera of the walking screens (the waiting room and the park): a sky-clearing camera on a free-look rig that
/// follows the own character, zoomed by pinch or wheel. It belongs to the screen's
/// scene and goes with it.
/// </summary>
public static class FollowCameraRig
{
    public const float FieldOfView = 45;

    public static CameraControlFreeLook Build(Transform? parent)
    {
        var rigObject = new GameObject("FollowCamera", typeof(Camera), typeof(FreeLookCamera));
        rigObject.Transform.SetParent(parent, worldPositionStays: false);
        var camera = rigObject.GetComponent<Camera>()!;
        camera.ClearMode = ClearMode.Sky;
        camera.NearClip = 0.1f;
        camera.FarClip = 400;
        camera.FieldOfView = FieldOfView;
        var rig = rigObject.GetComponent<FreeLookCamera>()!;
        rig.SetFieldOfView(FieldOfView);
        var input = new PlayerInput();
        var pinch = rigObject.AddComponent<PinchDetection>();
        pinch.pinchingInput = input.Zooming.Pinching;
        pinch.scrollInput = input.Zooming.Scroll;
        var control = rigObject.AddComponent<CameraControlFreeLook>();
        control.FreeLookCamera = rig;
        control.pinchDetection = pinch;
        control.SetActive(false);
        return control;
    }
}
