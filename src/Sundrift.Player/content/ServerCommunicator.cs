/*
 * Runs the given callback synchronously on the caller's thread, and does nothing for null.
 */
using Sundrift.Platform.Engine;

namespace SundriftProgram;

public class ServerCommunicator : SceneComponent
{
    public void RquestCallback(Action? callback) => callback?.Invoke();
}
