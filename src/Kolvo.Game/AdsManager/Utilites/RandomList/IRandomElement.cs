/*
 * Supplies the weight with which RandomList draws an element.
 */
namespace Services.Ads.Utilites
{
    public interface IRandomElement
    {
        float GetProbability();
    }
}
