/*
 * Hands out the elements of an array it keeps by reference, through one index that Next moves and
 * GetCurrent only reads.
 */
namespace Services.Ads.Utilites
{
    /// <summary>An array walked round and round.</summary>
    public class CycledQueue<T>
    {
        protected T[]? queue;
        protected int index;

        public CycledQueue(T[]? elements) => queue = elements;

        public int Count => queue?.Length ?? 0;

        public bool Next(out T? element)
        {
            if (queue is null || index < 0 || index >= queue.Length)
            {
                element = default;
                return false;
            }
            element = queue[index];
            // With three elements the index runs 0, 1, 2, 0; an empty array has already returned
            // above, so the remainder never divides by zero.
            index = (index + 1) % queue.Length;
            return true;
        }

        /// <summary>
        /// After a Next this is the element the following Next will give.
        /// </summary>
        public T? GetCurrent() => queue is not null && index >= 0 && index < queue.Length ? queue[index] : default;
    }
}
