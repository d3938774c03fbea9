using System.Collections;
using Ostrel.Util;
using Platform;
using Platform.Timeline;

/// <summary>
/// Plays its object's timeline and calls back on the frame after the timeline's graph has gone.
/// A callback that throws is logged once; the play still counts as finished.
/// </summary>
public sealed class TimeLineBeh : MonoBehaviour
{
    private Action? _callBack;
    private bool _ok;

    public void PlayTimeLine(Action? callBack)
    {
        _callBack = callBack;
        StartCoroutine(PlayRoutine());
    }

    private IEnumerator PlayRoutine()
    {
        var director = GetComponent<TimelineDirector>();
        if (director == null)
        {
            OstrelLogger.LogError("没有timeline组件");
            yield break;
        }
        director.Play();
        while (director != null && !director.IsDestroyed && director.IsGraphValid) yield return null;
        _ok = true;
    }

    protected override void Update()
    {
        if (!_ok) return;
        // Cleared before the call, so a failing callback is not called again next frame.
        _ok = false;
        var callBack = _callBack;
        if (callBack == null) return;
        try { callBack(); }
        catch (Exception e) { OstrelLogger.LogError("TimeLineBeh: the timeline callback failed: " + e.Message); }
    }
}

namespace TimeLine
{
    /// <summary>Data only: the transform a timeline's camera follows.</summary>
    public sealed class CameraFollow : MonoBehaviour
    {
        public Transform? followPos;
    }

    /// <summary>A clip that shows a template object in front of the scene's "Stage Camera" while it plays.</summary>
    public sealed class StageCameraAsset : PlayableAsset
    {
        public ExposedReference template = new();

        public override PlayableBehaviour CreateBehaviour(PlayableGraph graph, GameObject owner)
        {
            var behaviour = new StageCameraPlayable();
            var stage = GameObject.Find("Stage Camera");
            if (stage != null) behaviour.Initialize(template.Resolve<GameObject>(graph.GetResolver()), stage.GetComponent<Camera>());
            return behaviour;
        }
    }

    public sealed class StageCameraPlayable : PlayableBehaviour
    {
        public GameObject? _template;
        public GameObject? _instance;
        public Camera? _stageCamera;

        public void Initialize(GameObject? template, Camera? stageCamera)
        {
            _template = template;
            _stageCamera = stageCamera;
        }

        public override void OnBehaviourPlay(Playable playable, FrameData info)
        {
            if (_template == null || _stageCamera == null || !EngineObject.IsAlive(_stageCamera)) return;
            _instance = EngineObject.Instantiate(_template, _stageCamera.Transform);
        }

        public override void OnBehaviourPause(Playable playable, FrameData info) => DestroyInstance();

        public override void OnPlayableDestroy(Playable playable) => DestroyInstance();

        private void DestroyInstance()
        {
            if (_instance != null && EngineObject.IsAlive(_instance)) EngineObject.Destroy(_instance);
            _instance = null;
        }
    }
}
