/*
 * Defines the animation contract as three interfaces joined by IAnimationSystem, with a facade and
 * a provider typed on it, and implements it over the platform's tweens, skeletons and timelines.
 * Methods take a GameObject, find the component they need and give up, some with a logged error,
 * when it is missing. Two dictionaries hold the shared state. Tracked tweens enter through Track
 * and leave through Forget; skeleton callbacks enter through SetCallback, are run by the handlers
 * that Subscribe attaches, and leave in OnDispose. Exceptions from those tween and track callbacks
 * are logged and go no further.
 */
using System.Collections;
using System.Numerics;
using Game.Services.AnimationService.Api;
using Ostrel.Services;
using Ostrel.Services.ResourceService.Api;
using Ostrel.Util;
using Platform;
using Platform.Services;
using Platform.Skeletal;
using Platform.Timeline;
using Platform.Tweening;
using Event = Platform.Skeletal.Event;

namespace Game.Services.AnimationService.Api
{
    /// <summary>
    /// The members are the inner keys of the callback store, so a track entry holds at most one
    /// callback of each kind.
    /// </summary>
    public enum TrackEventType
    {
        OnComplete = 0,
        OnEvent = 1,
    }

    public interface ISkeletonSystem
    {
        IEnumerator OnCreateSkeletonAnimationObject(SkeletonDataAsset skeletonDataAsset, Action<GameObject>? callBack, string defaultAnim, bool isLoop, Action? defaultAnimCallback);
        void CreateSkeletonAnimationObject(string bundleName, string assetName, Action<GameObject>? callBack, string defaultAnim, bool isLoop, Action? defaultAnimCallback);
        void ClearTracks(GameObject obj);
        void PlayAnimation(GameObject obj, string animationName, int trackIndex, bool loop, Action? callBack, Action? eventCallBack);
        void OnEvent(TrackEntry trackEntry, Event e);
        void SetEmptyAnimation(GameObject obj, int trackIndex, float mixDuration);
        float GetAnimationDuration(GameObject obj, string animationName);
        void OnComplete(TrackEntry trackEntry);
        void SetFacingDir(GameObject obj, bool facingLeft);
        void ChangeSkin(GameObject obj, string skinName);
        void ChangeComponent(GameObject obj, string newSpriteName, string originalSkinName, string slotName, string attachmentName);
        Vector3 GetBonePosition(GameObject obj, string boneName);
        void ChangeComponent(GameObject obj, Sprite newSprite, string originalSkinName, string slotName, string attachmentName);
        void SetSortingOrder(GameObject obj, int order);
        void SetSkeletonColor(GameObject obj, Color color);
    }

    /// <summary>
    /// Where a method takes ease as an int, it is the numeric value of an Ease member, which the
    /// implementation casts back to the enum.
    /// </summary>
    public interface ITweenSystem
    {
        Tween To(Func<float> getter, Action<float> setter, float endValue, float duration);
        void DoMove(GameObject obj, Vector3 endValue, float duration, Action? callBack, int ease);
        void DOLocalMove(GameObject obj, Vector3 endValue, float duration, Action? callBack, int ease);
        void DoRotate(GameObject obj, Vector3 endValue, float duration, Action? callBack);
        void DoCameraShake(GameObject camera, float duration, Vector3 strength, int vibrato, float randomness, Action? callBack);
        void DoKill(GameObject obj);
    }

    public interface ITimeLineSystem
    {
        void PlayTimeLine(GameObject obj, Action? callBack);
    }

    public interface IAnimationSystem : ISkeletonSystem, ITweenSystem, ITimeLineSystem { }
}

namespace Game.Services.AnimationService.Api.Facade
{
    public sealed class AnimationSystem : Facade<IAnimationSystem> { }
}

namespace Game.Services.AnimationService
{
    /// <summary>
    /// Tweens scene objects (one running tween per object and kind, a new one replacing the old),
    /// creates and drives skeletons (callbacks kept per track entry until the entry is disposed) and
    /// plays timelines with a completion callback.
    /// </summary>
    public class AnimationSystem : IAnimationSystem
    {
        /// <summary>
        /// These keys separate the kinds of tween in _tweenDict and are what TrackedTweenCount
        /// expects. The lookup is ordinal, so case matters: "Domove" finds the moves, "DoMove"
        /// gives 0.
        /// </summary>
        public const string DoMoveKey = "Domove";
        public const string DOLocalMoveKey = "DoLocalMove";
        public const string DoRotateKey = "DoRotate";
        public const string DoShakeKey = "DoShake";
        public const string DoFovKey = "DoFov";
        public const string DoColorKey = "DoColor";

        /// <summary>
        /// Outer key is the kind, inner key the object. A move and a rotation of one object
        /// therefore sit in different inner maps and run side by side, while a second move meets
        /// the first one and replaces it.
        /// </summary>
        private readonly Dictionary<string, Dictionary<GameObject, Tween>> _tweenDict = new(StringComparer.Ordinal);
        /// <summary>
        /// Keyed by the identity of the entry, so two entries that happen to compare equal still
        /// keep separate callbacks.
        /// </summary>
        private readonly Dictionary<TrackEntry, Dictionary<TrackEventType, Action>> _trackEntry2EventDic = new(ReferenceEqualityComparer.Instance);

        /// <summary>The host component; routines that resume on later frames run on it.</summary>
        [Inject]
        public Component? AppMain { get; set; }

        /// <summary>
        /// Needed by CreateSkeletonAnimationObject, which logs an error and loads nothing while
        /// this is null.
        /// </summary>
        [Inject]
        public IResourceSystem? ResourceSystem { get; set; }

        /// <summary>How many objects have a running tween of the kind.</summary>
        public int TrackedTweenCount(string kindKey) => _tweenDict.TryGetValue(kindKey, out var map) ? map.Count : 0;

        /// <summary>How many track entries have callbacks stored.</summary>
        public int TrackedEntryCount => _trackEntry2EventDic.Count;

        // ---- skeletons ----

        public virtual IEnumerator OnCreateSkeletonAnimationObject(SkeletonDataAsset skeletonDataAsset, Action<GameObject>? callBack, string defaultAnim, bool isLoop, Action? defaultAnimCallback)
        {
            // Missing data ends the routine before an object exists, and callBack is not called,
            // so a caller must not wait for it unconditionally.
            if (skeletonDataAsset == null) yield break;
            if (skeletonDataAsset.GetSkeletonData() == null) yield break;
            var go = new GameObject(skeletonDataAsset.Name);
            var anim = go.AddComponent<SkeletonAnimation>();
            anim.skeletonDataAsset = skeletonDataAsset;
            anim.Initialize(false);
            var state = anim.AnimationState;
            if (state != null && !string.IsNullOrEmpty(defaultAnim))
            {
                try
                {
                    // The callback can be stored only after SetAnimation, since the returned entry
                    // is its key. A rejected name is logged below and the routine carries on, so
                    // the object is still delivered, just without its default animation.
                    var entry = state.SetAnimation(0, defaultAnim, isLoop);
                    SetCallback(entry, TrackEventType.OnComplete, defaultAnimCallback);
                }
                catch (ArgumentException e)
                {
                    OstrelLogger.LogError(e.Message);
                }
                // No event callback can be passed to this method, so the completion and dispose
                // handlers are enough.
                Subscribe(state, events: false);
            }
            yield return new WaitForSeconds(0.05f);
            // The object may have been destroyed during the wait; callBack is then skipped instead
            // of receiving a dead object.
            if (!EngineObject.IsAlive(go)) yield break;
            anim.Initialize(false);
            callBack?.Invoke(go);
        }

        /// <summary>
        /// Loads the asset, then leaves creation to a coroutine on AppMain, so the object arrives
        /// through callBack after this method has returned. Having no resource service, no skeleton
        /// data or no running host is logged, and callBack is not called.
        /// </summary>
        public virtual void CreateSkeletonAnimationObject(string bundleName, string assetName, Action<GameObject>? callBack, string defaultAnim, bool isLoop, Action? defaultAnimCallback)
        {
            if (ResourceSystem == null)
            {
                OstrelLogger.LogError("AnimationSystem: no resource service to load " + bundleName + "/" + assetName + ".");
                return;
            }
            SkeletonDataAsset? asset = null;
            // The variable is read straight after this call, so the load counts only if its
            // callback has run before LoadObjectFromBundle returns. An asset of another type
            // becomes null through the cast and is reported as a failure.
            ResourceSystem.LoadObjectFromBundle(bundleName, assetName, o => asset = o as SkeletonDataAsset, true);
            if (asset == null)
            {
                OstrelLogger.LogError("AnimationSystem: " + bundleName + "/" + assetName + " is not skeleton data.");
                return;
            }
            // AppMain is typed as a plain Component, but starting a coroutine takes a
            // MonoBehaviour, and an active, enabled one; both conditions are tested here.
            if (AppMain is not MonoBehaviour host || !host.IsActiveAndEnabled)
            {
                OstrelLogger.LogError("AnimationSystem: no running host to create " + assetName + ".");
                return;
            }
            host.StartCoroutine(OnCreateSkeletonAnimationObject(asset, callBack, defaultAnim, isLoop, defaultAnimCallback));
        }

        public virtual void ClearTracks(GameObject obj) => Skeleton(obj)?.AnimationState?.ClearTracks();

        /// <summary>
        /// Starts an animation on a track and ties both callbacks to the entry it returns. An
        /// object without a skeleton is ignored silently, while a rejected animation is logged;
        /// callBack runs in neither case.
        /// </summary>
        public virtual void PlayAnimation(GameObject obj, string animationName, int trackIndex, bool loop, Action? callBack, Action? eventCallBack)
        {
            var state = Skeleton(obj)?.AnimationState;
            if (state == null) return;
            try
            {
                var entry = state.SetAnimation(trackIndex, animationName, loop);
                SetCallback(entry, TrackEventType.OnComplete, callBack);
                Subscribe(state, events: false);
                // The event handler is attached the first time a caller wants events and then
                // stays on the state. Entries without an event callback cause no trouble, because
                // Invoke finds nothing stored for them.
                if (eventCallBack != null)
                {
                    SetCallback(entry, TrackEventType.OnEvent, eventCallBack);
                    Subscribe(state, events: true);
                }
            }
            catch (Exception e) when (e is ArgumentException or FormatException)
            {
                OstrelLogger.LogError(e.Message);
            }
        }

        public virtual void OnEvent(TrackEntry trackEntry, Event e)
        {
            // Skeleton events reach the callback only when their integer payload is 1; an event
            // carrying 0 or 2 is dropped.
            if (e == null || e.Int != 1) return;
            Invoke(trackEntry, TrackEventType.OnEvent);
        }

        public virtual void SetEmptyAnimation(GameObject obj, int trackIndex, float mixDuration)
        {
            var state = Skeleton(obj)?.AnimationState;
            if (state == null) return;
            try { state.SetEmptyAnimation(trackIndex, mixDuration); }
            catch (ArgumentException e) { OstrelLogger.LogError(e.Message); }
        }

        /// <summary>
        /// Reads the length from the skeleton data, so the animation need not be playing, and
        /// timeScale is not taken into account. A missing skeleton or animation is logged and gives
        /// 0.
        /// </summary>
        public virtual float GetAnimationDuration(GameObject obj, string animationName)
        {
            var data = Skeleton(obj)?.Skeleton?.Data;
            if (data == null)
            {
                OstrelLogger.LogError("GetAnimationDuration: " + (obj == null ? "null" : obj.Name) + " has no skeleton.");
                return 0f;
            }
            var animation = data.FindAnimation(animationName);
            if (animation == null)
            {
                OstrelLogger.LogError("GetAnimationDuration: Animation not found: " + animationName);
                return 0f;
            }
            return animation.Duration;
        }

        public virtual void OnComplete(TrackEntry trackEntry) => Invoke(trackEntry, TrackEventType.OnComplete);

        public virtual void SetFacingDir(GameObject obj, bool facingLeft)
        {
            var skeleton = Skeleton(obj)?.Skeleton;
            // Mirrors the skeleton by the sign of its horizontal scale. The value is set to
            // exactly -1 or 1, so any other horizontal scale is overwritten.
            if (skeleton != null) skeleton.ScaleX = facingLeft ? -1 : 1;
        }

        public virtual void ChangeSkin(GameObject obj, string skinName)
        {
            var skeleton = Skeleton(obj)?.Skeleton;
            if (skeleton == null) return;
            // SetSkin reports an unknown name by returning false. The slots go back to the setup
            // pose in either case.
            if (!skeleton.SetSkin(skinName)) OstrelLogger.LogError("ChangeSkin: Skin not found: " + skinName);
            skeleton.SetSlotsToSetupPose();
        }

        /// <summary>By sprite name: does nothing (the sprite overload does the work).</summary>
        public virtual void ChangeComponent(GameObject obj, string newSpriteName, string originalSkinName, string slotName, string attachmentName) { }

        /// <summary>
        /// The bone's coordinates are relative to the skeleton, so they pass through the object's
        /// transform to become a world position. A missing skeleton or bone is logged and gives
        /// Vector3.Zero, which is also a possible position, so the result alone does not reveal a
        /// failure.
        /// </summary>
        public virtual Vector3 GetBonePosition(GameObject obj, string boneName)
        {
            var anim = Skeleton(obj);
            var bone = anim?.Skeleton?.FindBone(boneName);
            if (anim == null || bone == null)
            {
                OstrelLogger.LogError("在 " + (obj == null ? "null" : obj.Name) + " 下找不到骨骼 " + boneName);
                return Vector3.Zero;
            }
            return anim.Transform.TransformPoint(new Vector3(bone.WorldX, bone.WorldY, 0));
        }

        /// <summary>
        /// Replaces the picture of one attachment: the original is cloned and remapped to
        /// newSprite, put together with the default skin, and the whole is packed into one texture
        /// and material that the skeleton then wears. The base is the default skin, not the skin
        /// worn at the moment.
        /// </summary>
        public virtual void ChangeComponent(GameObject obj, Sprite newSprite, string originalSkinName, string slotName, string attachmentName)
        {
            var anim = Skeleton(obj);
            var skeleton = anim?.Skeleton;
            if (anim == null || skeleton == null || newSprite == null) return;
            var data = skeleton.Data;
            var skin = data.FindSkin(originalSkinName);
            int slot = data.FindSlotIndex(slotName);
            var original = skin?.GetAttachment(slot, attachmentName);
            // The lookups are checked together before anything is built, so a wrong skin, slot or
            // attachment name leaves the skeleton as it was.
            if (skin == null || slot < 0 || original == null || data.DefaultSkin == null)
            {
                OstrelLogger.LogError("ChangeComponent: " + obj.Name + " has no attachment " + attachmentName + " in slot " + slotName + " of skin " + originalSkinName);
                return;
            }
            try
            {
                // The repack starts from the material the renderer already uses; without one, a
                // material is made from the first atlas page, or from null when the data has no
                // pages.
                var source = anim.GetComponent<MeshRenderer>()?.SharedMaterial
                    ?? SkeletonAnimation.MakeMaterial(data.Pages.Count > 0 ? data.Pages[0] : null, data.PremultipliedAlpha);
                var clone = SkinRepack.GetRemappedClone(original, newSprite, data.PremultipliedAlpha);
                var custom = new Skin("custom skin");
                custom.SetAttachment(slot, attachmentName, clone);
                var collected = new Skin("Collected skin");
                collected.AddAttachments(data.DefaultSkin);
                // Goes in after the default skin, so that where both define the same slot and
                // attachment name the clone is the later entry.
                collected.AddAttachments(custom);
                var repacked = SkinRepack.GetRepackedSkin(collected, "Repacked skin", source, out var material, out var texture, 1024, 2);
                // The new texture and material are handed to the component here; this service
                // keeps no reference through which it could release them later.
                anim.UseOwnedAtlas(texture, material);
                skeleton.SetSkin(repacked);
                skeleton.SetSlotsToSetupPose();
                // Resetting the slots put them in the setup pose, so the running animation is
                // applied again and the bones recomputed at once. Without this the skeleton could
                // show the setup pose until its next update.
                anim.AnimationState?.Apply(skeleton);
                skeleton.UpdateWorldTransform();
            }
            catch (InvalidOperationException e)
            {
                OstrelLogger.LogError("ChangeComponent: " + e.Message);
            }
        }

        public virtual void SetSortingOrder(GameObject obj, int order)
        {
            var renderer = obj == null ? null : obj.GetComponent<MeshRenderer>();
            if (renderer == null)
            {
                OstrelLogger.LogError((obj == null ? "null" : obj.Name) + " 找不到meshRenderer");
                return;
            }
            renderer.sortingOrder = order;
        }

        public virtual void SetSkeletonColor(GameObject obj, Color color)
        {
            var skeleton = Skeleton(obj)?.Skeleton;
            if (skeleton != null) skeleton.Color = color;
        }

        /// <summary>
        /// Gives null for a null or destroyed object as well as for one without the component, so
        /// callers need a single null test.
        /// </summary>
        private static SkeletonAnimation? Skeleton(GameObject? obj) => EngineObject.IsAlive(obj) ? obj!.GetComponent<SkeletonAnimation>() : null;

        /// <summary>
        /// A null callback removes the one stored for that kind, and no map is created merely to
        /// hold nothing. A map emptied this way stays, and is counted by TrackedEntryCount, until
        /// the entry is disposed.
        /// </summary>
        private void SetCallback(TrackEntry entry, TrackEventType type, Action? callback)
        {
            if (!_trackEntry2EventDic.TryGetValue(entry, out var map))
            {
                if (callback == null) return;
                map = new Dictionary<TrackEventType, Action>();
                _trackEntry2EventDic[entry] = map;
            }
            if (callback == null) map.Remove(type);
            else map[type] = callback;
        }

        // Unsubscribe first, so each handler is on a state once however often it is played.
        private void Subscribe(AnimationState state, bool events)
        {
            state.Complete -= OnComplete;
            state.Complete += OnComplete;
            state.Dispose -= OnDispose;
            state.Dispose += OnDispose;
            // Passing false only skips attaching the event handler; one attached by an earlier
            // play is left in place.
            if (!events) return;
            state.Event -= OnEvent;
            state.Event += OnEvent;
        }

        /// <summary>
        /// Releases the callbacks, and whatever they capture, together with the entry. Without it
        /// the dictionary would grow with the animations played.
        /// </summary>
        private void OnDispose(TrackEntry entry) => _trackEntry2EventDic.Remove(entry);

        /// <summary>
        /// Runs the stored callback without removing it, so it fires again if the state raises the
        /// same event for that entry again. Entries that have nothing stored are ignored.
        /// </summary>
        private void Invoke(TrackEntry entry, TrackEventType type)
        {
            if (entry == null || !_trackEntry2EventDic.TryGetValue(entry, out var map) || !map.TryGetValue(type, out var callback)) return;
            // The handler runs inside the skeleton's own update, so a failing callback is caught
            // here to let that update go on.
            try { callback(); }
            catch (Exception e) { OstrelLogger.LogError("AnimationSystem: a " + type + " callback failed: " + e.Message); }
        }

        // ---- tweens ----

        public virtual Tween To(Func<float> getter, Action<float> setter, float endValue, float duration) => Tweens.To(getter, setter, endValue, duration);

        /// <summary>
        /// A null or destroyed object returns before a tween is made, and callBack is not called;
        /// the other tracked tween methods do the same.
        /// </summary>
        public virtual void DoMove(GameObject obj, Vector3 endValue, float duration, Action? callBack, int ease)
        {
            if (!EngineObject.IsAlive(obj)) return;
            Track(DoMoveKey, obj, Tweens.DoMove(obj.Transform, endValue, duration).SetEase((Ease)ease), callBack);
        }

        public virtual void DOLocalMove(GameObject obj, Vector3 endValue, float duration, Action? callBack, int ease)
        {
            if (!EngineObject.IsAlive(obj)) return;
            Track(DOLocalMoveKey, obj, Tweens.DoLocalMove(obj.Transform, endValue, duration).SetEase((Ease)ease), callBack);
        }

        public virtual void DoRotate(GameObject obj, Vector3 endValue, float duration, Action? callBack)
        {
            if (!EngineObject.IsAlive(obj)) return;
            Track(DoRotateKey, obj, Tweens.DoRotate(obj.Transform, endValue, duration), callBack);
        }

        /// <summary>
        /// Tracked under its own key, so a new shake replaces a running shake of this camera but
        /// not a move of it.
        /// </summary>
        public virtual void DoCameraShake(GameObject camera, float duration, Vector3 strength, int vibrato, float randomness, Action? callBack)
        {
            if (!EngineObject.IsAlive(camera)) return;
            Track(DoShakeKey, camera, Tweens.DoShakePosition(camera.Transform, duration, strength, vibrato, randomness, fadeOut: true).SetEase(Ease.Linear), callBack);
        }

        /// <summary>
        /// Not part of IAnimationSystem, so it can be called only through the class itself. An
        /// object without a renderer or material is ignored and callBack is not called.
        /// </summary>
        public void DoColor(GameObject obj, Color endValue, float duration, Action? callBack, int ease)
        {
            if (!EngineObject.IsAlive(obj)) return;
            var renderer = obj.GetComponent<Renderer>();
            var material = renderer?.Material;
            if (renderer == null || material == null) return;
            Track(DoColorKey, obj, Tweens.DoColor(material, endValue, duration, renderer).SetEase((Ease)ease), callBack);
        }

        public void DoCameraFov(GameObject obj, float endValue, float duration, Action? callBack, int ease)
        {
            if (!EngineObject.IsAlive(obj)) return;
            var camera = obj.GetComponent<Camera>();
            if (camera == null) return;
            Track(DoFovKey, obj, Tweens.DoFieldOfView(camera, endValue, duration).SetEase((Ease)ease), callBack);
        }

        public virtual void DoKill(GameObject obj)
        {
            if (obj == null) return;
            // Kills by the Transform, which is the target the move, rotate and shake tweens were
            // given. The dictionary is not touched here, because the kill handler set in Track
            // removes the entries.
            Tweens.Kill(obj.Transform);
        }

        /// <summary>
        /// Makes tween the only running one of its kind for obj, and wires up its removal and the
        /// caller's callback.
        /// </summary>
        private void Track(string key, GameObject obj, Tween tween, Action? callBack)
        {
            if (!_tweenDict.TryGetValue(key, out var map))
            {
                map = new Dictionary<GameObject, Tween>(ReferenceEqualityComparer.Instance);
                _tweenDict[key] = map;
            }
            // The old tween is taken out before it is killed, so its kill handler finds no entry
            // to remove. With move A running and move B starting, A is removed and killed, then B
            // is stored.
            if (map.Remove(obj, out var old)) old.Kill();
            map[obj] = tween;
            // The entry goes when the tween ends in any way: completed, killed, or its target destroyed.
            tween.OnKill(() => Forget(map, obj, tween));
            tween.OnComplete(() =>
            {
                // The entry goes before the callback runs, so a callback that starts another tween
                // of this kind on the object finds a free place and does not kill the tween that
                // is just completing.
                Forget(map, obj, tween);
                if (callBack == null) return;
                try { callBack(); }
                catch (Exception e) { OstrelLogger.LogError("AnimationSystem: a tween callback failed: " + e.Message); }
            });
        }

        private static void Forget(Dictionary<GameObject, Tween> map, GameObject obj, Tween tween)
        {
            // Removes the entry only while it still belongs to this tween. If B has replaced A, a
            // late end of A leaves B tracked. Calling it twice, for completion and then for the
            // kill, is harmless.
            if (map.TryGetValue(obj, out var current) && ReferenceEquals(current, tween)) map.Remove(obj);
        }

        // ---- timelines ----

        public virtual void PlayTimeLine(GameObject obj, Action? callBack)
        {
            // Without a live object and a director the error is logged and callBack is not called.
            if (!EngineObject.IsAlive(obj) || obj.GetComponent<TimelineDirector>() == null)
            {
                OstrelLogger.LogError("没有timeline组件");
                return;
            }
            // The playing component is reused when present, so repeated plays do not pile up
            // components on the object.
            var beh = obj.GetComponent<TimeLineBeh>() ?? obj.AddComponent<TimeLineBeh>();
            beh.PlayTimeLine(callBack);
        }
    }

    public sealed class AnimationServiceProvider : ServiceProvider<IAnimationSystem, AnimationSystem> { }
}
