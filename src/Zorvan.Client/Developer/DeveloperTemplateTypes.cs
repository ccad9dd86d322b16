using Zorvan.Engine;
using Zorvan.Engine.Templates;
using Zorvan.Engine.UI;
using UiText = Zorvan.Engine.UI.Text;

namespace Zorvan.Client.Developer;

/// <summary>The developer scenes' and tools' components as templates name them.</summary>
public static class DeveloperTemplateTypes
{
    public static void Register(TemplateComponentTypes types)
    {
        ArgumentNullException.ThrowIfNull(types);
        types.Register<ControlGroupTestScene>("ControlGroupTestScene")
            .Reference<Canvas>("canvas", (c, r) => c.Canvas = r)
            .Reference<Transform>("controlSettingContainer", (c, r) => c.ControlSettingContainer = r);
        types.Register<TestScene>("TestScene")
            .Reference<Button>("b1", (c, r) => c.B1 = r)
            .Reference<Button>("b2", (c, r) => c.B2 = r)
            .Reference<Button>("b3", (c, r) => c.B3 = r)
            .Reference<Button>("b4", (c, r) => c.B4 = r);
        types.Register<PinchSceneTest>("PinchSceneTest")
            .Reference<UiText>("distanceText", (c, r) => c.DistanceText = r)
            .Reference<UiText>("vectorText", (c, r) => c.VectorText = r)
            .Reference<RectTransform>("testTransform", (c, r) => c.TestTransform = r);
#if DEVELOPER_TOOLS
        BackendTestTemplateTypes.Register(types);
        Cheat.CheatTemplateTypes.Register(types);
#endif
    }
}
