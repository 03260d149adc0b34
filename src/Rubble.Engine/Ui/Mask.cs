using Rubble.Engine.Scene;

namespace Rubble.Engine.Ui;

/// <summary>Clips the element's children to its rectangle: outside it they are neither drawn nor hit.</summary>
public sealed class Mask : Component
{
}
