using Zorvane.Core.Runtime;

namespace Zorvane
{
    /// <summary>What plays a control's click sound, by its sound id (<see cref="AudioComponent"/>).</summary>
    public interface IClickSound
    {
        void Play(int audioId);
    }

    /// <summary>
    /// The click sound the binder's clicks and <see cref="ButtonEvent"/>'s clicks raise before their handlers. The
    /// game registers its own at its start (the click event on its event bus, which its audio manager plays); until
    /// then, and behind a launch failure that starts no game, a click plays nothing. Every new runtime starts with
    /// none.
    /// </summary>
    public static class ClickSound
    {
        private static IClickSound? current;

        static ClickSound()
        {
            RuntimeStatics.Register(() => current = null);
        }

        /// <summary>Makes <paramref name="sound"/> the one every later click plays.</summary>
        public static void Use(IClickSound? sound) => current = sound;

        public static void Play(int audioId) => current?.Play(audioId);
    }
}
