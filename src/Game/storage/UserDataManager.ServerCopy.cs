using Dadur.Platform;

namespace Dadur;

public sealed partial class UserDataManager
{
    /// <summary>
    /// Schedules a copy of the progress to the player server. The cloud copy hooks in here: the
    /// upload of "userinfo" and the dictionary documents, two fixed steps later, comes with the
    /// player API. Until then the request is only marked and logged.
    /// </summary>
    public void SaveToServer()
    {
        if (_reqSaveToServer) return;
        _reqSaveToServer = true;
        Log.Info("####> Save to server requested (" + _saveFileName + ")");
    }
}
