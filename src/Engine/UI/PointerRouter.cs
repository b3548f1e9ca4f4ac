namespace Numbloom.Engine.UI;

// Placeholder until the UI module lands.
public sealed class PointerRouter
{
    private readonly Runtime _runtime;
    internal PointerRouter(Runtime runtime) => _runtime = runtime;
    internal void Process() { }
}
