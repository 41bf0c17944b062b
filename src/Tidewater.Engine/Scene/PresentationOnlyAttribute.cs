namespace Tidewater.Engine.Scene;

/// <summary>
/// On a behaviour whose every-frame and late-frame work only changes what is seen or heard (a camera,
/// a pointer, a limb, a volume) and is read by no game code: a headless runtime, where nobody looks or
/// listens, never calls those two steps. Its other steps (enabling, physics, callbacks) run as always.
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
public sealed class PresentationOnlyAttribute : Attribute
{
}
