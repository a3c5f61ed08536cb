using Lilypad.Game.Ambient;
using Lilypad.Game.AR;
using Lilypad.Game.Audio;
using Lilypad.Game.Bridge;
using Lilypad.Game.Common;
using Lilypad.Game.Frog;
using Lilypad.Game.Stage;
// Game code keeps class-level state (the shared flags, the registry, singletons), so cases run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
