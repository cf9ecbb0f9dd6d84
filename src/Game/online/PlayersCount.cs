/*
 * Keeps one PlayersCount alive across scenes, whose coroutine copies the room client's
 * CountOfPlayers into a public field once per SampleInterval. The same loop registers the
 * component for room callbacks on whichever client is current, and OnJoinedRoom uses that client
 * to tally joins by room name. OnDisable drops the registration.
 */
using System.Collections;
using System.Globalization;
using EightBall.Engine.Logging;
using EightBall.Engine.Scenes;
using EightBall.Engine.Timing;
using EightBall.Game.Core;
using EightBall.Realtime.Rooms;

namespace EightBall.Game.Online;

/// <summary>Samples the service's count of players online once a second for the screens; one per process, kept across scene loads.</summary>
public sealed class PlayersCount : Component, IRoomCallbacks
{
    public const float SampleInterval = 1f;
    public const string JoinedRoomFormat = "Joined Room: {0}, Players: {1}";

    public static PlayersCount? Instance { get; private set; }

    internal static void ResetInstanceForTests() => Instance = null;

    public int photonPlayersOnline;
    public Dictionary<string, int> roomPlayerCounts = new(StringComparer.Ordinal);

    private RoomClient? listeningTo;

    protected override void Awake()
    {
        // A live earlier instance wins and the newcomer destroys its whole GameObject; a dead one
        // is replaced.
        if (Instance is { IsAlive: true } other && other != this)
        {
            Destroy(GameObject);
            return;
        }
        Instance = this;
        Runtime.Scenes.DontDestroyOnLoad(GameObject);
        StartCoroutine(Sample());
    }

    protected override void OnDisable()
    {
        listeningTo?.RemoveCallbackTarget(this);
        listeningTo = null;
    }

    private static RoomClient? Client => (GameManager.Instance.playfabManager as PlayFabManager)?.Client;

    private IEnumerator Sample()
    {
        while (true)
        {
            var client = Client;
            if (client is not null)
            {
                photonPlayersOnline = client.CountOfPlayers;
                // The client can appear late or change, so each pass compares it with the
                // registered one; a disabled component must not register again after OnDisable.
                if (listeningTo != client && IsActiveAndEnabled)
                {
                    listeningTo?.RemoveCallbackTarget(this);
                    client.AddCallbackTarget(this);
                    listeningTo = client;
                }
            }
            yield return new WaitForSeconds(SampleInterval);
        }
    }

    public void OnJoinedRoom()
    {
        if (listeningTo?.CurrentRoom is not { } room) return;
        // A missing key reads as 0, so the first join of a name stores 1 and the second 2.
        roomPlayerCounts[room.Name] = roomPlayerCounts.GetValueOrDefault(room.Name) + 1;
        Log.Info(string.Format(CultureInfo.InvariantCulture, JoinedRoomFormat, room.Name, roomPlayerCounts[room.Name]));
    }
}
