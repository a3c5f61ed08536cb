using System.Runtime.CompilerServices;

// The engine tests reach internal state (clip loading, lifecycle internals) directly; the core tests
// override the lifecycle methods with the engine's own access level because of this.
[assembly: InternalsVisibleTo("Lilypad.Engine.Tests")]
