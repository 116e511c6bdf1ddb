namespace Zelvano.Services.Storage.Redis;

/// <summary>
/// The Lua scripts: each change the service makes runs as one script, so it is atomic across every instance, and
/// StackExchange.Redis loads each script once and then calls it by its hash.
/// <para>
/// Redis's Lua numbers are doubles, exact only below 2^53. Time tokens (100-ns units since 1970, about 1.8e16) are
/// beyond that, so the scripts handle them as decimal strings split into whole seconds and the 100-ns rest, and
/// never as one number. Board versions, milliseconds and scores stay far below it.
/// </para>
/// <para>Times come from Redis's own clock (TIME), so that every instance stamps with the same clock.</para>
/// </summary>
internal static class RedisScripts
{
    /// <summary>
    /// Keeps a name's best score. KEYS: the ranking, the names, the version; ARGV: name, score, the most entries kept.
    /// Returns 0 (kept: an equal or lower score, or a new name below a full board's last entry), 1 (created) or 2
    /// (improved). A new name on a full board pushes the last entries out (up to 100 at a time, so a board that holds
    /// more since the setting was lowered shrinks over its next adds).
    /// <para>
    /// A member is 15 digits that fall as the version rises, 15 digits of the time in milliseconds, then the name.
    /// Redis orders equal scores by member, and a download reads in reverse, so among equal scores the one reached
    /// first (the lower version, the higher first digits) comes first. The names hash finds a name's old member.
    /// </para>
    /// </summary>
    public const string AddScore = """
        local old = redis.call('HGET', KEYS[2], ARGV[1])
        local score = tonumber(ARGV[2])
        if old then
          if tonumber(redis.call('ZSCORE', KEYS[1], old)) >= score then return 0 end
          redis.call('ZREM', KEYS[1], old)
        else
          local most = tonumber(ARGV[3])
          local count = redis.call('ZCARD', KEYS[1])
          if count >= most then
            local last = redis.call('ZRANGE', KEYS[1], 0, 0, 'WITHSCORES')
            if score <= tonumber(last[2]) then return 0 end
            local excess = math.min(count - most + 1, 100)
            for _, member in ipairs(redis.call('ZRANGE', KEYS[1], 0, excess - 1)) do
              redis.call('HDEL', KEYS[2], string.sub(member, 31))
            end
            redis.call('ZREMRANGEBYRANK', KEYS[1], 0, excess - 1)
          end
        end
        local version = redis.call('INCR', KEYS[3])
        local now = redis.call('TIME')
        local at = tonumber(now[1]) * 1000 + math.floor(tonumber(now[2]) / 1000)
        local member = string.format('%015d%015d', 999999999999999 - version, at) .. ARGV[1]
        redis.call('ZADD', KEYS[1], score, member)
        redis.call('HSET', KEYS[2], ARGV[1], member)
        if old then return 2 end
        return 1
        """;

    /// <summary>Where a member's fields start: the falling version, then the milliseconds, then the name.</summary>
    public const int MemberTimeOffset = 15;

    public const int MemberNameOffset = 30;

    /// <summary>
    /// Stores a chat message and announces it. KEYS: the last token, the channel's stream, its pruned-through token,
    /// the event counter, the set of channels; ARGV: messages kept, events channel, chat channel, payload, publisher
    /// ('' for none), the most channels (0: this one is always taken). Returns the time token (a string), or false
    /// when the channel is new and the set holds the most channels already.
    /// <para>
    /// The token is Redis's time in 100-ns units, or one more than the last token when that is not below it. The
    /// stream entry's id is the token, so the stream stays in token order; it is trimmed to the kept window, and the
    /// newest trimmed token is kept to tell a catch-up that reaches past it. The event carries the counter's value,
    /// then the token, channel, publisher and payload, one a line (the payload last: it may hold line feeds).
    /// </para>
    /// </summary>
    public const string Publish = """
        local most = tonumber(ARGV[6])
        if most > 0 and redis.call('SISMEMBER', KEYS[5], ARGV[3]) == 0 and redis.call('SCARD', KEYS[5]) >= most then return false end
        redis.call('SADD', KEYS[5], ARGV[3])
        local now = redis.call('TIME')
        local seconds, rest = tonumber(now[1]), tonumber(now[2]) * 10
        local last = redis.call('GET', KEYS[1])
        if last then
          local lastSeconds, lastRest = tonumber(string.sub(last, 1, -8)) or 0, tonumber(string.sub(last, -7)) + 1
          if lastRest == 10000000 then lastSeconds, lastRest = lastSeconds + 1, 0 end
          if lastSeconds > seconds or (lastSeconds == seconds and lastRest > rest) then seconds, rest = lastSeconds, lastRest end
        end
        local token = string.format('%d%07d', seconds, rest)
        if ARGV[5] == '' then
          redis.call('XADD', KEYS[2], token .. '-0', 'm', ARGV[4])
        else
          redis.call('XADD', KEYS[2], token .. '-0', 'm', ARGV[4], 'p', ARGV[5])
        end
        redis.call('SET', KEYS[1], token)
        local keep = tonumber(ARGV[1])
        local length = redis.call('XLEN', KEYS[2])
        if length > keep then
          local cut = redis.call('XRANGE', KEYS[2], '-', '+', 'COUNT', length - keep)
          redis.call('XTRIM', KEYS[2], 'MAXLEN', keep)
          redis.call('SET', KEYS[3], string.sub(cut[#cut][1], 1, -3))
        end
        local seq = redis.call('INCR', KEYS[4])
        redis.call('PUBLISH', ARGV[2], string.format('M\n%d\n', seq) .. token .. '\n' .. ARGV[3] .. '\n' .. ARGV[5] .. '\n' .. ARGV[4])
        return token
        """;

    /// <summary>
    /// Presence is counted per user id and channel over all instances (a hash per channel: user id → open
    /// connections), and each instance records its own share (a hash per instance: "channel\nuser" → connections),
    /// so that when an instance dies without a word the others can take its share back out.
    /// The common part of the presence scripts: KEYS[1] the event counter, KEYS[2] the instances; ARGV[1] the presence
    /// prefix, ARGV[2] the events channel. A user's count crossing zero announces its join or leave, with the
    /// number of users present after it.
    /// </summary>
    private const string PresencePrelude = """
        local function adjust(channel, user, delta)
          if delta == 0 then return end
          local key = ARGV[1] .. channel
          local before = tonumber(redis.call('HGET', key, user)) or 0
          local after = before + delta
          if after > 0 then redis.call('HSET', key, user, after) else redis.call('HDEL', key, user) end
          local action
          if before <= 0 and after > 0 then action = 'join' elseif before > 0 and after <= 0 then action = 'leave' else return end
          local seq = redis.call('INCR', KEYS[1])
          redis.call('PUBLISH', ARGV[2], string.format('P\n%d\n', seq) .. channel .. '\n' .. action .. '\n' .. user .. '\n' .. string.format('%d', redis.call('HLEN', key)))
        end
        local function adjustField(field, delta)
          local cut = string.find(field, '\n', 1, true)
          adjust(string.sub(field, 1, cut - 1), string.sub(field, cut + 1), delta)
        end
        local function nowMs()
          local now = redis.call('TIME')
          return tonumber(now[1]) * 1000 + math.floor(tonumber(now[2]) / 1000)
        end
        local function heartbeat(instance, timeoutMs)
          return redis.call('ZADD', KEYS[2], nowMs() + tonumber(timeoutMs), instance)
        end
        local function retire(instance, held)
          local flat = redis.call('HGETALL', held)
          for i = 1, #flat, 2 do adjustField(flat[i], -tonumber(flat[i + 1])) end
          redis.call('DEL', held)
          redis.call('ZREM', KEYS[2], instance)
        end

        """;

    /// <summary>
    /// One connection of this instance joins (+1) or leaves (-1). KEYS: counter, instances, this instance's share;
    /// ARGV: presence prefix, events channel, instance, timeout in ms, channel, user, delta. The share never goes
    /// below zero, so a leave the store had already forgotten changes nothing. Returns 1 when the heartbeat found the
    /// instance missing (it had been taken for dead), so the caller puts its whole share back.
    /// </summary>
    public const string ChangePresence = PresencePrelude + """
        local field = ARGV[5] .. '\n' .. ARGV[6]
        local before = tonumber(redis.call('HGET', KEYS[3], field)) or 0
        local after = math.max(0, before + tonumber(ARGV[7]))
        if after > 0 then redis.call('HSET', KEYS[3], field, after) else redis.call('HDEL', KEYS[3], field) end
        adjust(ARGV[5], ARGV[6], after - before)
        return heartbeat(ARGV[3], ARGV[4])
        """;

    /// <summary>
    /// Replaces this instance's share by what it really holds (after Redis lost data, or the instance was taken for
    /// dead, or a join or leave failed midway), announcing the differences. KEYS: counter, instances, this instance's
    /// share; ARGV: presence prefix, events channel, instance, timeout in ms, then pairs of "channel\nuser" and count.
    /// </summary>
    public const string ReconcilePresence = PresencePrelude + """
        local old = {}
        local flat = redis.call('HGETALL', KEYS[3])
        for i = 1, #flat, 2 do old[flat[i]] = tonumber(flat[i + 1]) end
        redis.call('DEL', KEYS[3])
        local want = {}
        for i = 5, #ARGV, 2 do
          want[ARGV[i]] = tonumber(ARGV[i + 1])
          redis.call('HSET', KEYS[3], ARGV[i], ARGV[i + 1])
        end
        for field, count in pairs(want) do adjustField(field, count - (old[field] or 0)) end
        for field, count in pairs(old) do
          if want[field] == nil then adjustField(field, -count) end
        end
        heartbeat(ARGV[3], ARGV[4])
        return 0
        """;

    /// <summary>
    /// Renews this instance's heartbeat and takes out the share of every instance whose heartbeat ran out. KEYS:
    /// counter, instances; ARGV: presence prefix, events channel, instance, timeout in ms, share prefix. Returns 1 when
    /// this instance was missing (as <see cref="ChangePresence"/>).
    /// </summary>
    public const string Heartbeat = PresencePrelude + """
        local dead = redis.call('ZRANGEBYSCORE', KEYS[2], '-inf', nowMs())
        for _, instance in ipairs(dead) do
          if instance ~= ARGV[3] then retire(instance, ARGV[5] .. instance) end
        end
        return heartbeat(ARGV[3], ARGV[4])
        """;

    /// <summary>An instance that stops takes its share out itself. KEYS: counter, instances, its share; ARGV: presence prefix, events channel, instance.</summary>
    public const string Retire = PresencePrelude + """
        retire(ARGV[3], KEYS[3])
        return 0
        """;

    /// <summary>
    /// Takes one token from a client's bucket, shared by every instance. KEYS: the bucket; ARGV: the burst (the most
    /// tokens held) and the tokens added a second. Returns 0 when a token was taken, otherwise the milliseconds until
    /// the next one. The bucket refills continuously by Redis's clock and expires once it would be full again, so
    /// an address that stopped sending leaves nothing behind.
    /// </summary>
    public const string TakeToken = """
        local burst, rate = tonumber(ARGV[1]), tonumber(ARGV[2])
        local now = redis.call('TIME')
        local ms = tonumber(now[1]) * 1000 + math.floor(tonumber(now[2]) / 1000)
        local held = redis.call('HMGET', KEYS[1], 't', 'at')
        local tokens, at = tonumber(held[1]), tonumber(held[2])
        if tokens == nil or at == nil then tokens, at = burst, ms end
        tokens = math.min(burst, tokens + math.max(0, ms - at) * rate / 1000)
        local wait = 0
        if tokens >= 1 then tokens = tokens - 1 else wait = math.ceil((1 - tokens) * 1000 / rate) end
        redis.call('HSET', KEYS[1], 't', tostring(tokens), 'at', ms)
        redis.call('PEXPIRE', KEYS[1], math.ceil((burst - tokens) * 1000 / rate) + 1000)
        return wait
        """;
}
