using System.Collections.Concurrent;

namespace Velkarn.Server.Voice;

/// <summary>Members by channel, so a frame goes to its channel's members without a look at anyone else.</summary>
public sealed class VoiceChannels
{
    readonly ConcurrentDictionary<string, ConcurrentDictionary<int, VoiceMember>> channels = new(StringComparer.Ordinal);

    public void Join(VoiceMember member, string channel)
    {
        while (true)
        {
            var members = channels.GetOrAdd(channel, static _ => new ConcurrentDictionary<int, VoiceMember>());
            members[member.Id] = member;
            // A channel emptied and dropped between the lookup and the add: join the new one instead.
            if (channels.TryGetValue(channel, out var current) && ReferenceEquals(current, members))
                return;
            members.TryRemove(member.Id, out _);
        }
    }

    public void Leave(VoiceMember member, string channel)
    {
        if (!channels.TryGetValue(channel, out var members))
            return;
        members.TryRemove(member.Id, out _);
        if (members.IsEmpty)
            channels.TryRemove(new KeyValuePair<string, ConcurrentDictionary<int, VoiceMember>>(channel, members));
    }

    public IEnumerable<VoiceMember> MembersOf(string channel) =>
        channels.TryGetValue(channel, out var members) ? members.Values : [];

    public int Count => channels.Count;
}
