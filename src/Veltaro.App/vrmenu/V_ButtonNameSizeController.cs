using Veltaro.Engine;

namespace Veltaro.App.VrMenu;

/// <summary>Gives the labels of a set of buttons one common font size. Filled in with the VR work.</summary>
public class V_ButtonNameSizeController : Component
{
    /// <summary>The running minimum while sizes are compared.</summary>
    public float minimunSizeFont = 100000;
}
