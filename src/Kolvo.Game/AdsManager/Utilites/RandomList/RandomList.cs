using Kolvo.Engine;

namespace Services.Ads.Utilites
{
    /// <summary>A fixed array of weighted elements with a weighted draw on the game's shared random numbers.</summary>
    public class RandomList<T> where T : IRandomElement
    {
        protected T[] queue;
        protected float probability_sum;

        public RandomList(T[] elements)
        {
            queue = elements;
            UpdateProbability();
        }

        public int Count => queue.Length;
        public T[] List => queue;
        public float ProbabilitySum => probability_sum;

        public void UpdateProbability()
        {
            probability_sum = 0;
            foreach (var e in queue) probability_sum += e.GetProbability();
        }

        /// <summary>
        /// A weighted pick; false when the draw fell through (no elements, all weights 0, or the draw at the very
        /// top), in which case the first element, if any, is given.
        /// </summary>
        public bool GetRandom(out T? element)
        {
            var r = GameRandom.Range(0f, probability_sum);
            var sum = 0f;
            foreach (var e in queue)
            {
                sum += e.GetProbability();
                if (r < sum)
                {
                    element = e;
                    return true;
                }
            }
            Log.Error("RandomList send null");
            element = queue.Length > 0 ? queue[0] : default;
            return false;
        }
    }
}
