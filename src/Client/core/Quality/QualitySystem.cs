using Ostrel.Services.QualityService.Api;
using Ostrel.Services.QualityService.Internal;
using Platform.Services;

namespace Ostrel.Services.QualityService.Api
{
    /// <summary>The global quality level (a set of <see cref="Internal.QualityLevel"/> bits) and the components it switches.</summary>
    public interface IQualitySystem
    {
        int QualityLevel { get; set; }
        void Add(Quality quality);
        void Remove(Quality quality);
        void UpdateQuality(Quality quality);
    }
}

namespace Ostrel.Services.QualityService.Api.Facade
{
    public sealed class QualitySystem : Facade<IQualitySystem>
    {
        /// <summary>Forgets every registered component; the level stays.</summary>
        public static void Reset() => QualityService.QualitySystem.Reset();
    }
}

namespace Ostrel.Services.QualityService
{
    /// <summary>The service face of the process-wide <see cref="QualityManager"/>.</summary>
    public sealed class QualitySystem : IQualitySystem
    {
        public int QualityLevel
        {
            get => QualityManager.Instance.QualityLevel;
            set => QualityManager.Instance.QualityLevel = value;
        }

        public void Add(Quality quality) => QualityManager.Instance.Add(quality);
        public void Remove(Quality quality) => QualityManager.Instance.Remove(quality);
        public void UpdateQuality(Quality quality) => QualityManager.Instance.UpdateQuality(quality);

        /// <summary>Forgets every registered component; the level stays for the next host.</summary>
        public static void Reset() => QualityManager.Instance.Reset();
    }

    public sealed class QualityServiceProvider : ServiceProvider<IQualitySystem, QualitySystem>
    {
        protected override void Configure(Binding binding) => binding.OnRelease(static _ => QualitySystem.Reset());
    }
}
