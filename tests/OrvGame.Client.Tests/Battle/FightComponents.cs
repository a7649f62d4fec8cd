using System.Runtime.CompilerServices;
using Engine;

namespace OrvGame.Client.Tests.Battle;

/// <summary>
/// The battle scene files carry the fight's component; it is made known once for the whole test assembly, as the
/// program does at its start, so a battle scenery loads the same whichever test runs first.
/// </summary>
internal static class FightComponents
{
    [ModuleInitializer]
    internal static void Register() => ComponentTypes.Register(typeof(OrvGame.Fight.FightStage));
}
