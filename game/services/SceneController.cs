using System.Collections;
using Brevant.RoutineSystem;
using Engine;

namespace Core.Helper;

/// <summary>Loads scenes and tells one-shot listeners when one has loaded. The game does not use it.</summary>
public sealed class SceneController : IDisposable
{
    private Action? _onSceneLoaded;

    public SceneController() => SceneManager.SceneLoaded += OnSceneLoaded;

    /// <summary>Loads the scene in place of the current one (the engine has no other mode).</summary>
    public void LoadScene(string sceneName) => SceneManager.LoadScene(sceneName);

    public AsyncOperation LoadSceneAsync(string sceneName)
    {
        var operation = SceneManager.LoadSceneAsync(sceneName);
        RoutineManager.StartChildRoutine(WaitFor(operation));
        return operation;
    }

    public void LoadListener(Action listener) => _onSceneLoaded += listener;

    public void Dispose() => SceneManager.SceneLoaded -= OnSceneLoaded;

    private IEnumerator WaitFor(AsyncOperation operation)
    {
        float progress;
        do
        {
            progress = operation.Progress;
            yield return new WaitForEndOfFrame();
        } while (progress < 0.9f);
        Fire();
    }

    private void OnSceneLoaded(Scene scene) => Fire();

    private void Fire()
    {
        var listeners = _onSceneLoaded;
        _onSceneLoaded = null;
        listeners?.Invoke();
    }
}
