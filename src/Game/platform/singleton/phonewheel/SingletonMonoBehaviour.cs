namespace PhoneWheel.Singleton;

/// <summary>The prize wheel's copy of the on-demand scene singleton (same behaviour).</summary>
public abstract class SingletonMonoBehaviour<T> : VukoGames.Singleton.SingletonMonoBehaviour<T> where T : SingletonMonoBehaviour<T> { }
