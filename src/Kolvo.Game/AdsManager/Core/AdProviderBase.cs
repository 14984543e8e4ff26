/*
 * Holds what the ad networks share: the manager they report to, their ids and their weight as
 * random elements. A subclass names its network, initializes itself and adds format interfaces,
 * through which the manager's side requests and shows ads.
 */
using Services.Ads.Utilites;

namespace Services.Ads
{
    /// <summary>One ad network as the manager sees it; a provider implements any of the three format interfaces.</summary>
    public abstract class AdProviderBase : IProvider, IRandomElement
    {
        protected AdsManager manager;
        protected AdProviderID ids;
        protected float probability;

        protected AdProviderBase(AdsManager manager, AdProviderID ids, float probability)
        {
            this.manager = manager;
            this.ids = ids;
            this.probability = probability;
        }

        public abstract Provider provider { get; }
        public virtual string Name => provider.ToString();
        public abstract bool IsInialized { get; }
        public abstract void Initialize();
        /// <summary>
        /// Starts as the constructor's value and follows SetProbability, unless a subclass
        /// overrides it.
        /// </summary>
        public virtual float GetProbability() => probability;

        public void SetProbability(float value) => probability = value;
        /// <summary>
        /// Lets code that holds a format interface reach base members such as Name and Initialize
        /// without a cast.
        /// </summary>
        public AdProviderBase This() => this;
    }
}
