/*
 * Keeps the chat service's live state in this process and routes channel messages, private
 * messages and friend statuses between sessions. A ChatSession registers through Connect, calls
 * the other methods as requests come in, and leaves through Disconnect. The three maps and each
 * session's own channel, friend and status fields describe the same facts from two sides, so they
 * are changed together under one lock. Calls to other processes, through elsewhere and shared, are
 * made after the lock is released. PublishHere, StatusHere and DeliverHere are the inward side:
 * they queue frames for local sessions only and pass nothing on.
 */
using System.Text.Json;
using Tallomir.Services.Contracts;
using Tallomir.Services.Contracts.Chat;

namespace Tallomir.Services.Chat;

/// <summary>
/// Who is connected to the chat service, which channels they hear and whose status they follow. Chat traffic is
/// light, so one lock keeps it simple; delivery only queues frames and never waits on a socket.
/// </summary>
public sealed class ChatHub(IChatElsewhere? elsewhere = null, IChatShared? shared = null)
{
    /// <summary>
    /// Guards the three maps below and also the Channels, Friends, Status and StatusMessage of the
    /// sessions.
    /// </summary>
    private readonly object gate = new();
    /// <summary>
    /// Holds one session per user and application; a later connection takes the place of the
    /// earlier one.
    /// </summary>
    private readonly Dictionary<string, ChatSession> users = new(StringComparer.Ordinal);
    /// <summary>
    /// A key exists only while its set has a listener, so a missing key tells Subscribe that this
    /// is the first one here.
    /// </summary>
    private readonly Dictionary<string, HashSet<ChatSession>> channels = new(StringComparer.Ordinal);
    /// <summary>
    /// Maps a followed user to the sessions that follow it. The followed user need not be
    /// connected, or even exist.
    /// </summary>
    private readonly Dictionary<string, HashSet<ChatSession>> watchers = new(StringComparer.Ordinal);

    /// <summary>
    /// The newline keeps "ab" + "c" apart from "a" + "bc". ChatSession refuses names with control
    /// characters, so a name it passes on cannot contain the separator.
    /// </summary>
    private static string Key(string appId, string name) => appId + "\n" + name;

    public int UserCount
    {
        get { lock (gate) return users.Count; }
    }

    /// <summary>Names someone follows the status of, and channels someone hears (tests and the operator).</summary>
    public (int Watched, int Channels) Held
    {
        get { lock (gate) return (watchers.Count, channels.Count); }
    }

    internal void Connect(ChatSession session)
    {
        ChatSession? older;
        lock (gate)
        {
            // The new session replaces the old one before the old one is kicked. When the old one
            // then disconnects, it finds another session under its key and leaves the user online.
            users.TryGetValue(Key(session.AppId, session.UserId), out older);
            users[Key(session.AppId, session.UserId)] = session;
            session.Status = ChatUserStatus.Online;
            NotifyStatus(session);
        }
        // Kicking sends and closes, so it waits until the lock is free.
        older?.Kick();
        elsewhere?.Connected(session.AppId, session.UserId);
    }

    internal void Disconnect(ChatSession session)
    {
        var gone = false;
        List<string> unheard = [], unwatched = [];
        lock (gate)
        {
            // Leave changes the hub's sets and not session.Channels, which is why this loop may
            // run over it; the session's own set is cleared afterwards.
            foreach (var channel in session.Channels)
                if (Leave(session, channel)) unheard.Add(channel);
            session.Channels.Clear();
            foreach (var friend in session.Friends)
                if (Unwatch(session, friend)) unwatched.Add(friend);
            session.Friends.Clear();
            var key = Key(session.AppId, session.UserId);
            // True only if this session still holds the user's place. A replaced session skips
            // this part, so friends do not see the user go offline while the newer connection
            // lives.
            if (users.TryGetValue(key, out var current) && current == session)
            {
                users.Remove(key);
                session.Status = ChatUserStatus.Offline;
                NotifyStatus(session);
                gone = true;
            }
        }
        if (gone) elsewhere?.Disconnected(session.AppId, session.UserId);
        // Even a replaced session reports its channels and friends, since it may have been the
        // last one here to use them.
        Tell(session.AppId, unheard, unwatched);
    }

    /// <summary>
    /// Passes on only the first and last use of a name in this process, not every subscription.
    /// Call it without holding the lock. It does nothing when no shared service is registered.
    /// </summary>
    private void Tell(string appId, List<string> unheard, List<string> unwatched, List<string>? heard = null, List<string>? watched = null)
    {
        if (shared == null) return;
        foreach (var channel in heard ?? []) shared.Listening(appId, channel, true);
        foreach (var channel in unheard) shared.Listening(appId, channel, false);
        foreach (var user in watched ?? []) shared.Watching(appId, user, true);
        foreach (var user in unwatched) shared.Watching(appId, user, false);
    }

    internal string? Subscribe(ChatSession session, string[] names, int limit)
    {
        List<string> heard = [];
        lock (gate)
        {
            // The union counts names already held once: with 15 channels and a limit of 16, asking
            // for one held and one new channel passes, while two new ones make 17. A refusal comes
            // before any change, so a request is taken whole or not at all.
            if (session.Channels.Union(names).Count() > limit) return $"At most {limit} channels.";
            foreach (var name in names)
            {
                // A channel already held is skipped, so subscribing again is harmless.
                if (!session.Channels.Add(name)) continue;
                var key = Key(session.AppId, name);
                if (!channels.TryGetValue(key, out var set))
                {
                    channels[key] = set = [];
                    heard.Add(name);
                }
                set.Add(session);
            }
        }
        Tell(session.AppId, [], [], heard);
        return null;
    }

    internal void Unsubscribe(ChatSession session, string[] names)
    {
        List<string> unheard = [];
        // Names the session does not hold are ignored, and only a channel left without listeners
        // here is reported.
        lock (gate)
            foreach (var name in names)
                if (session.Channels.Remove(name) && Leave(session, name)) unheard.Add(name);
        Tell(session.AppId, unheard, []);
    }

    internal bool Publish(ChatSession session, string channel, string text)
    {
        byte[] frame;
        lock (gate)
        {
            // Only subscribers may publish. This check also makes the lookup below sure to
            // succeed, since both sets change under the same lock.
            if (!session.Channels.Contains(channel)) return false;
            frame = Frame(new ChannelMessageEvent(channel, session.UserId, text));
            // The sender is in this set too, so it receives its own message. All listeners are
            // given the same byte array, so it must not be altered after this.
            foreach (var listener in channels[Key(session.AppId, channel)]) listener.Deliver(frame);
        }
        shared?.Published(session.AppId, channel, frame);
        return true;
    }

    /// <summary>Queues a frame published elsewhere for this process's listeners of the channel.</summary>
    public void PublishHere(string appId, string channel, byte[] frame)
    {
        lock (gate)
            if (channels.TryGetValue(Key(appId, channel), out var set))
                foreach (var listener in set) listener.Deliver(frame);
    }

    /// <summary>Queues a status frame of a user connected elsewhere for this process's watchers of the user.</summary>
    public void StatusHere(string appId, string userId, byte[] frame)
    {
        lock (gate)
            if (watchers.TryGetValue(Key(appId, userId), out var set))
                foreach (var watcher in set) watcher.Deliver(frame);
    }

    internal bool SendPrivate(ChatSession session, string target, string text)
    {
        var frame = Frame(new PrivateMessageEvent(session.UserId, target, text));
        // Not connected here: another node may hold the user (asked outside the lock, it waits on that node).
        var delivered = DeliverHere(session.AppId, target, frame) || elsewhere?.Deliver(session.AppId, target, frame) == true;
        // A message to oneself has already arrived by the first delivery; a second copy would show
        // it twice.
        if (delivered && target != session.UserId) session.Deliver(frame); // the sender's copy, as in any chat history
        return delivered;
    }

    /// <summary>Queues a frame for the user if it is connected to this process.</summary>
    public bool DeliverHere(string appId, string userId, byte[] frame)
    {
        lock (gate)
        {
            if (!users.TryGetValue(Key(appId, userId), out var receiver)) return false;
            receiver.Deliver(frame);
            return true;
        }
    }

    internal string? AddFriends(ChatSession session, string[] ids, int limit)
    {
        // Friends connected elsewhere are asked first, outside the lock (the answer comes from their node).
        var there = new Dictionary<string, (ChatUserStatus, string?)>(StringComparer.Ordinal);
        // The answers collected here are only a preparation: the lock is released while other
        // nodes reply, so the limit and the friend list are checked again below.
        if (shared != null)
        {
            string[] away = [];
            // Over the limit, away stays empty and no node is asked for a request that will be
            // refused.
            lock (gate)
                if (session.Friends.Union(ids).Count() <= limit)
                    away = [.. ids.Where(id => !session.Friends.Contains(id) && !users.ContainsKey(Key(session.AppId, id))).Distinct()];
            foreach (var id in away)
                if (shared.StatusOf(session.AppId, id) is { } status) there[id] = status;
        }
        List<string> watched = [];
        lock (gate)
        {
            if (session.Friends.Union(ids).Count() > limit) return $"At most {limit} friends.";
            foreach (var id in ids)
            {
                if (!session.Friends.Add(id)) continue;
                var key = Key(session.AppId, id);
                if (!watchers.TryGetValue(key, out var set))
                {
                    watchers[key] = set = [];
                    watched.Add(id);
                }
                set.Add(session);
                // A local session wins over the earlier answer, because the user may have
                // connected here in the meantime. With neither, the friend is shown as offline.
                var status = users.TryGetValue(key, out var friend) ? Visible(friend) : there.GetValueOrDefault(id, (ChatUserStatus.Offline, null));
                // The new follower gets the present status at once; later changes reach it through
                // NotifyStatus.
                session.Deliver(Frame(new FriendStatusEvent(id, status.Item1, status.Item2)));
            }
        }
        Tell(session.AppId, [], [], watched: watched);
        return null;
    }

    internal void RemoveFriends(ChatSession session, string[] ids)
    {
        List<string> unwatched = [];
        lock (gate)
            foreach (var id in ids)
                if (session.Friends.Remove(id) && Unwatch(session, id)) unwatched.Add(id);
        Tell(session.AppId, [], unwatched);
    }

    internal void SetStatus(ChatSession session, ChatUserStatus status, string? message)
    {
        (ChatUserStatus, string?) visible;
        lock (gate)
        {
            session.Status = status;
            session.StatusMessage = message;
            NotifyStatus(session);
            // The visible status is taken under the lock, so what goes to other nodes belongs to
            // this change; an invisible user is passed on as offline, without its message.
            visible = Visible(session);
        }
        shared?.StatusChanged(session.AppId, session.UserId, visible.Item1, visible.Item2);
    }

    /// <summary>True when the session was the channel's last listener here.</summary>
    private bool Leave(ChatSession session, string channel)
    {
        // The caller must hold the lock and takes the name out of the session's own set itself.
        var key = Key(session.AppId, channel);
        if (!channels.TryGetValue(key, out var set)) return false;
        set.Remove(session);
        if (set.Count > 0) return false;
        channels.Remove(key);
        return true;
    }

    // Names come from clients: a set nobody watches any more is let go, or fresh names would pile up for ever.
    private bool Unwatch(ChatSession session, string friend)
    {
        var key = Key(session.AppId, friend);
        if (!watchers.TryGetValue(key, out var set)) return false;
        set.Remove(session);
        if (set.Count > 0) return false;
        watchers.Remove(key);
        return true;
    }

    /// <summary>
    /// The caller must hold the lock and set the new status first, because the frame is built from
    /// the session's present fields. Disconnect therefore sets Offline before calling.
    /// </summary>
    private void NotifyStatus(ChatSession session)
    {
        if (!watchers.TryGetValue(Key(session.AppId, session.UserId), out var set) || set.Count == 0) return;
        var (status, message) = Visible(session);
        var frame = Frame(new FriendStatusEvent(session.UserId, status, message));
        foreach (var watcher in set) watcher.Deliver(frame);
    }

    // An invisible user looks offline to its friends.
    private static (ChatUserStatus, string?) Visible(ChatSession s) =>
        s.Status == ChatUserStatus.Invisible ? (ChatUserStatus.Offline, null) : (s.Status, s.StatusMessage);

    internal static byte[] Frame(ChatMessage message) => JsonSerializer.SerializeToUtf8Bytes(message, Wire.Json);
}
