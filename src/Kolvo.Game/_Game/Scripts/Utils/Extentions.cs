using Kolvo.Engine;

namespace QEV.Tools
{
    public static class Extentions
    {
        /// <summary>Destroys the object at the end of the frame.</summary>
        public static void UniversalDestroy(EngineObject? obj) => EngineObject.Destroy(obj);

        /// <summary>Destroys every child's object at the end of the frame; until then they are still counted.</summary>
        public static void ClearAllChild(this Transform transform)
        {
            foreach (var child in transform.Children.ToArray()) UniversalDestroy(child.GameObject);
        }
    }
}
