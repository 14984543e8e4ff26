/*
 * Keeps one routine running on an engine object, started by ProgressManager.Init or by Start,
 * while ProgressManager decides at each turn whether anything is written.
 */
using System.Collections;
using Kolvo.Engine;

namespace QEV.UserData
{
    /// <summary>The save pump: every 10th frame, at its end, a marked user record is saved.</summary>
    public class ProgressUpdater : Behaviour
    {
        public const int DELAY_FRAMES = 10;

        private bool init;

        public void Init()
        {
            // Both ProgressManager.Init and Start arrive here, so the flag keeps a second routine
            // from starting.
            if (init) return;
            init = true;
            DontDestroyOnLoad(GameObject);
            StartRoutine(SaveUpdater());
        }

        protected override void Start() => Init();

        private IEnumerator SaveUpdater()
        {
            int frames = 0;
            // The routine ends by itself once the registered updater no longer counts as alive.
            while (ProgressManager.isInit)
            {
                yield return Wait.EndOfFrame;
                if (++frames < DELAY_FRAMES) continue;
                frames = 0;
                ProgressManager.CheckIsNeedToSaveLocal();
            }
        }
    }
}
