-- Rate limits kept in the database, so that every instance counts against one allowance: hits
-- per bucket (sign-ups, link codes, links, recoveries) and network, in windows of a minute.
CREATE TABLE rate_windows (
    bucket text NOT NULL,
    network text NOT NULL,
    window_start timestamptz NOT NULL,
    hits integer NOT NULL,
    PRIMARY KEY (bucket, network, window_start)
);

-- One hit; 0 when within the limit, else the seconds to wait. The count is the current window's
-- hits plus the last window's, weighed by how much of it the sliding window still covers, so a
-- burst across a window's edge is not let through twice. A refused hit counts too: a flood
-- keeps itself out. The database's clock is the one clock of every instance.
CREATE FUNCTION take_rate(p_bucket text, p_network text, p_limit integer, p_window interval) RETURNS integer
LANGUAGE plpgsql AS $$
DECLARE
    v_start timestamptz := date_bin(p_window, now(), timestamptz '2000-01-01 00:00:00+00');
    v_hits integer;
    v_last integer;
    v_covered double precision;
BEGIN
    -- A hit lost to a crash costs nothing: it need not wait for the disk.
    PERFORM set_config('synchronous_commit', 'off', true);
    INSERT INTO rate_windows (bucket, network, window_start, hits) VALUES (p_bucket, p_network, v_start, 1)
    ON CONFLICT (bucket, network, window_start) DO UPDATE SET hits = rate_windows.hits + 1
    RETURNING hits INTO v_hits;
    SELECT hits INTO v_last FROM rate_windows WHERE bucket = p_bucket AND network = p_network AND window_start = v_start - p_window;
    v_covered := 1 - extract(epoch FROM now() - v_start) / extract(epoch FROM p_window);
    IF v_hits + COALESCE(v_last, 0) * v_covered <= p_limit THEN
        RETURN 0;
    END IF;
    -- Until the last window's share has worn off enough, or the current window ends.
    RETURN GREATEST(1, ceil(extract(epoch FROM v_start + p_window - now())))::integer;
END
$$;
