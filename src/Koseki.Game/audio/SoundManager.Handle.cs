using Koseki.Game.Platform;

namespace Koseki.Game.Audio;

public sealed partial class SoundManager
{
    /// <summary>One channel's own fade level and the frame it last started a clip.</summary>
    public sealed class Handle
    {
        private readonly SoundManager _owner;

        /// <summary>The channel's fade level (the audio output clamps the product to 0..1).</summary>
        public float volume = 1f;
        /// <summary>Fade level change per second.</summary>
        public float fadeSpeed = 1f;
        /// <summary>The manager's frame counter when the channel last started a clip.</summary>
        public long frame;

        internal Handle(SoundManager owner) => _owner = owner;

        public void ResetParams()
        {
            volume = 1f;
            fadeSpeed = 1f;
            frame = 0;
        }

        public void FadeIn() => _owner.StartRoutine(FadeInStep);

        public void FadeOut() => _owner.StartRoutine(FadeOutStep);

        // The step that crosses the bound leaves the level past it for a frame; the next one pins it.
        private bool FadeInStep()
        {
            if (volume >= 1f)
            {
                volume = 1f;
                return true;
            }
            volume += fadeSpeed * Time.DeltaTime;
            return false;
        }

        private bool FadeOutStep()
        {
            if (volume <= 0f)
            {
                volume = 0f;
                return true;
            }
            volume -= fadeSpeed * Time.DeltaTime;
            return false;
        }
    }
}
