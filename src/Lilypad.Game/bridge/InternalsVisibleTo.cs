using System.Runtime.CompilerServices;

// The game tests read the components' internal state (the bridge's flags, the insects and ripples out) and call their internal steps.
[assembly: InternalsVisibleTo("Lilypad.Game.Tests")]
[assembly: InternalsVisibleTo("Lilypad.Desktop.Tests")]
[assembly: InternalsVisibleTo("Lilypad.Testing")]
