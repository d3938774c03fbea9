/*
 * Timeline clips that drive a marching formation and a march line. Each asset resolves its scene
 * references through the graph's resolver in CreateBehaviour and hands them to a playable, which
 * acts when the clip starts to play. References may resolve to null or be destroyed later, so the
 * playables check them at the time of use. The formation is also advanced frame by frame, while
 * the line is set once per start.
 */
using System.Numerics;
using Platform;
using Platform.Timeline;

namespace Troops.TimeLine
{
    /// <summary>A clip that marches a formation from one point to another over the clip's duration.</summary>
    public sealed class FormationAsset : PlayableAsset
    {
        public ExposedReference controlFormation = new();
        public ExposedReference startPoint = new();
        public ExposedReference endPoint = new();
        public bool reset;
        public State startState = State.None;

        public override PlayableBehaviour CreateBehaviour(PlayableGraph graph, GameObject owner)
        {
            var resolver = graph.GetResolver();
            var behaviour = new FormationPlayable();
            behaviour.Initialize(controlFormation.Resolve<Formation>(resolver), startPoint.Resolve<Transform>(resolver),
                endPoint.Resolve<Transform>(resolver), reset, startState);
            return behaviour;
        }
    }

    public sealed class FormationPlayable : PlayableBehaviour
    {
        public Formation? _formation;
        public Transform? _start;
        public Transform? _end;
        public bool _reset;
        public State _startState;

        public void Initialize(Formation? formation, Transform? start, Transform? end, bool reset, State startState)
        {
            _formation = formation;
            _start = start;
            _end = end;
            _reset = reset;
            _startState = startState;
        }

        /// <summary>
        /// All three objects are needed, even in ProcessFrame, which itself uses the formation
        /// alone: once either end point is destroyed, the clip stops advancing the march.
        /// </summary>
        private bool Ready => _formation != null && EngineObject.IsAlive(_formation)
            && _start != null && EngineObject.IsAlive(_start) && _end != null && EngineObject.IsAlive(_end);

        public override void OnBehaviourPlay(Playable playable, FrameData info)
        {
            if (!Ready) return;
            // Positions are sampled once per start, so moving the end points during the clip does
            // not bend the path.
            Vector3 from = _start!.Position, to = _end!.Position;
            // Equal points would give a path of no length, so no move is ordered then; the reset
            // and the start state below still apply. The clip's length is passed as the duration,
            // so a 4 second clip asks for a 4 second march.
            if (from != to) _formation!.MoveByLinePath(new LinePath(new[] { from, to }), (float)playable.GetDuration(), 0f);
            if (_reset) _formation!.Reset();
            // Requested last, after the move and the reset, so that neither of them runs over the
            // chosen state. None means that no state is requested, and a formation without a state
            // machine is left as it is.
            if (_startState != State.None) _formation!.Fsm?.SetState(_startState);
        }

        public override void ProcessFrame(Playable playable, FrameData info, object? playerData)
        {
            // Nothing is advanced at time zero; from then on the formation moves by the timeline's
            // own frame delta.
            if (playable.GetTime() <= 0 || !Ready) return;
            _formation!.UpdateFormation(info.DeltaTime);
        }
    }
}

namespace Map.TimeLine
{
    /// <summary>A clip that stretches a march line between two points when it starts.</summary>
    public sealed class LineObjectAsset : PlayableAsset
    {
        public ExposedReference controlLine = new();
        public ExposedReference startPoint = new();
        public ExposedReference endPoint = new();

        public override PlayableBehaviour CreateBehaviour(PlayableGraph graph, GameObject owner)
        {
            var resolver = graph.GetResolver();
            var behaviour = new LineObjectPlayable();
            behaviour.Initialize(controlLine.Resolve<LineObject>(resolver), startPoint.Resolve<Transform>(resolver), endPoint.Resolve<Transform>(resolver));
            return behaviour;
        }
    }

    public sealed class LineObjectPlayable : PlayableBehaviour
    {
        public LineObject? _lineObject;
        public Transform? _start;
        public Transform? _end;

        public void Initialize(LineObject? lineObject, Transform? start, Transform? end)
        {
            _lineObject = lineObject;
            _start = start;
            _end = end;
        }

        public override void OnBehaviourPlay(Playable playable, FrameData info)
        {
            if (_lineObject == null || !EngineObject.IsAlive(_lineObject)) return;
            if (_start == null || !EngineObject.IsAlive(_start) || _end == null || !EngineObject.IsAlive(_end)) return;
            // The line's current colour and speed are passed back in, so the clip supplies new end
            // points and keeps the look the line already has.
            _lineObject.Modify(_start.Position, _end.Position, _lineObject.lineColor, _lineObject.lineSpeed);
        }
    }
}
