/*
 * Flowchart commands that start or stop a skeleton's animation. OnEnter does the work, and
 * Continue hands control to the next command, either at once or from the animation's Complete
 * event. PlaySkeletonAnim remembers the state it subscribed to, so the same handler can be taken
 * off on completion, on re-entry or on destruction.
 */
using Platform;
using Platform.Skeletal;
using Platform.Story;

namespace Story
{
    /// <summary>Plays an animation on a skeleton and, when told to wait, goes on at its first completion.</summary>
    public sealed class PlaySkeletonAnim : Command
    {
        public SkeletonAnimation? skeletonAnimation;
        public string animationName = "";
        public float timeScale = 1f;
        public bool loop;
        public bool waitUntilFinished = true;
        public bool flip;

        /// <summary>
        /// Non-null just while OnComplete is subscribed. It holds the exact state object, so
        /// unsubscribing works even if the component has since got another one.
        /// </summary>
        private AnimationState? _waitingOn;

        public override void OnEnter()
        {
            if (skeletonAnimation == null)
            {
                Continue();
                return;
            }
            skeletonAnimation.Initialize(false);
            // Mirrors on every entry, whatever flip holds (as the flowchart data expects).
            if (skeletonAnimation.Skeleton is { } skeleton) skeleton.ScaleX = -skeleton.ScaleX;
            skeletonAnimation.timeScale = timeScale;
            skeletonAnimation.loop = loop;
            skeletonAnimation.AnimationName = animationName;
            var state = skeletonAnimation.AnimationState;
            // Without an animation state no Complete event could arrive, so the command goes on at
            // once instead of waiting for ever.
            if (waitUntilFinished && state != null)
            {
                // A second entry during a wait would otherwise leave two handlers, and one
                // completion would call Continue twice.
                Unsubscribe();
                _waitingOn = state;
                state.Complete += OnComplete;
                return;
            }
            Continue();
        }

        private void OnComplete(TrackEntry entry)
        {
            // Comes before Continue, so a looping animation's next completion does not advance the
            // flowchart again, and a re-entry from Continue starts with no wait pending.
            Unsubscribe();
            Continue();
        }

        private void Unsubscribe()
        {
            if (_waitingOn != null) _waitingOn.Complete -= OnComplete;
            _waitingOn = null;
        }

        public override string GetSummary() => skeletonAnimation == null ? "Error: No skeleton animation selected" : animationName;

        public override Color GetButtonColor() => new(184 / 255f, 221 / 255f, 169 / 255f, 1f);

        protected override void OnDestroy() => Unsubscribe();
    }

    /// <summary>Stops a skeleton's animation and goes on at once.</summary>
    public sealed class StopSkeletonAnim : Command
    {
        public SkeletonAnimation? skeletonAnimation;

        public override void OnEnter()
        {
            if (skeletonAnimation != null) skeletonAnimation.AnimationName = null;
            Continue();
        }

        public override string GetSummary() => skeletonAnimation == null ? "Error: No skeleton animation selected" : skeletonAnimation.GameObject.Name;

        public override Color GetButtonColor() => new(184 / 255f, 221 / 255f, 169 / 255f, 1f);
    }
}
