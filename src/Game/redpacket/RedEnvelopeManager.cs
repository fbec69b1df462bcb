using BlockPuzzle.Engine;

namespace vuko
{
    /// <summary>
    /// The cash red-packet controller: a permanent object of the game scene. Until it is initialised the feature is
    /// off: checks do nothing. It owns the dimming mask under the red-packet panels (a panel is on screen exactly
    /// while the mask is active) and the visibility of the red-packet entry.
    /// </summary>
    public sealed class RedEnvelopeManager : Component
    {
        public const string VERSION = "2.0.0";

        public static RedEnvelopeManager Instance;
        /// <summary>Whether the red-packet entry should be visible.</summary>
        public static bool isShow;

        static RedEnvelopeManager()
        {
            World.WorldCreated += _ => { Instance = null; isShow = false; };
        }

        public Action openAction;
        public Action closeAction;
        public Action checkRedPacketOpenAction;
        public Action checkRedPacketCloseAction;
        public bool isInit;

        /// <summary>The dimming mask behind every red-packet panel.</summary>
        public SceneObject mask;
        /// <summary>The root object of the red-packet entry.</summary>
        public SceneObject RedEnvelope;

        protected override void OnCreate()
        {
            // The newest controller wins: a scene that brings its own replaces the old one.
            if (Instance != null && Instance != this && !Instance.IsDestroyed)
                Instance.SceneObject.Destroy();
            Instance = this;
        }

        protected override void OnDestroyed()
        {
            if (Instance == this) Instance = null;
        }

        /// <summary>The game's request to offer a packet if one is due; nothing happens before the feature is initialised.</summary>
        public void CheckRedPacket(Action _openAction, Action _closeAction)
        {
            if (!isInit) return;
            checkRedPacketOpenAction = _openAction;
            checkRedPacketCloseAction = _closeAction;
        }

        public void AddRedPacketOpenAction(Action action) => openAction = action;
        public void AddRedPacketCloseAction(Action action) => closeAction = action;

        /// <summary>True while a red-packet panel is open (the dimming mask is active).</summary>
        public bool isShowingRedEnvelope() => mask != null && mask.ActiveSelf;

        /// <summary>Shows or hides the dimming mask; a change raises the open or the close action.</summary>
        public void ChangeMaskState(bool state)
        {
            bool now = isShowingRedEnvelope();
            if (now && !state) RunAction(ref checkRedPacketCloseAction, closeAction);
            else if (!now && state) RunAction(ref checkRedPacketOpenAction, openAction);
            mask?.SetActive(state);
        }

        static void RunAction(ref Action oneShot, Action persistent)
        {
            try
            {
                if (oneShot != null)
                {
                    var a = oneShot;
                    oneShot = null;
                    a();
                }
                else persistent?.Invoke();
            }
            catch (Exception e) { Log.Exception(e); }
        }

        public void Show() => RedEnvelope?.SetActive(true);
        public void Hide() => RedEnvelope?.SetActive(false);
        public void RefreshShowState(bool state) => RedEnvelope?.SetActive(state);

        public static void RefreshShowGlobalState(bool state)
        {
            isShow = state;
            if (Instance != null) Instance.RefreshShowState(state);
        }
    }
}
