-- Submits that arrive together, as one transaction of a few statements over the whole group
-- rather than one call each: the round trip, the commit and the ranking over the counts are
-- shared, and each count row is changed once, by the sum of the group's moves on it. Each submit
-- is claimed, kept-best and flagged as it would be alone; its answer is its player's best and
-- rank as the group leaves them.
--
-- Rows are locked in the one order every writer keeps: players (for share, by id), requests (by
-- player and id), bests and hidden bests (by board and player), score counts (by board and
-- best), and tie days only under their best's count row. So two groups, or a group and a single
-- submit or a moderator's action, never wait on each other in a circle.

CREATE TYPE submit_item AS (
    n integer, player uuid, created timestamptz, off boolean, board text, score integer,
    reached timestamptz, request uuid, fingerprint bytea,
    state text,        -- unauthorized, new, again (the same request earlier in the group), replay, reused
    response text
);

-- One per board and player moved by the group: the highest of its submits, and what it held
-- (at row, locked by the group, so it is found again without a search).
CREATE TYPE submit_move AS (
    board text, player uuid, off boolean, score integer, reached timestamptz, created timestamptz,
    added boolean, old integer, old_reached timestamptz, since timestamptz, at tid
);

CREATE TYPE count_change AS (board text, score integer, reached timestamptz, change integer);

CREATE FUNCTION submit_bests(p_secrets bytea[], p_boards text[], p_scores integer[], p_reached timestamptz[], p_requests uuid[], p_fingerprints bytea[])
RETURNS TABLE (o_item integer, o_state text, o_response text)
-- Its plans are kept for the connection's life: one made while a table was small (a new
-- server's first minutes) would scan that table whole for every group after it has grown.
LANGUAGE plpgsql SET enable_seqscan = off AS $$
DECLARE
    v_items submit_item[];
    v_moves submit_move[];
    v_changes count_change[];
    c_player uuid[];
    c_id uuid[];
    c_at tid[];
    v_counts tid[];
BEGIN
    -- Rows are found by key, one lookup each (a nested loop over the group), and rows the group
    -- has locked by where they are: never a scan over a table, which the bests of a busy board
    -- fill with old row versions between vacuums.
    -- Who each submit is from; their rows held for share in id order (a hide or ban holds its
    -- player's row for update, so it waits for the group or the group for it).
    SELECT array_agg(ROW(i.n, p.id, p.created, p.off, p_boards[i.n], p_scores[i.n], client_time(p_reached[i.n], p.created),
                         p_requests[i.n], p_fingerprints[i.n], CASE WHEN p.id IS NULL THEN 'unauthorized' END, NULL)::submit_item ORDER BY i.n)
    INTO v_items
    FROM unnest(p_secrets) WITH ORDINALITY i(hash, n)
    LEFT JOIN secrets s ON s.hash = i.hash
    LEFT JOIN (SELECT pl.id, pl.created, pl.hidden OR pl.banned AS off
               FROM (SELECT DISTINCT s2.player FROM unnest(p_secrets) h(hash) JOIN secrets s2 ON s2.hash = h.hash ORDER BY 1) k,
                    LATERAL (SELECT * FROM players x WHERE x.id = k.player FOR SHARE) pl) p ON p.id = s.player;

    -- Every request claimed at once; a request sent twice in the group is claimed by its first.
    WITH claimed AS (
        INSERT INTO requests (player, id, fingerprint, created)
        SELECT DISTINCT ON (i.player, i.request) i.player, i.request, i.fingerprint, now()
        FROM unnest(v_items) i WHERE i.player IS NOT NULL ORDER BY i.player, i.request, i.n
        ON CONFLICT (player, id) DO UPDATE SET fingerprint = EXCLUDED.fingerprint, created = EXCLUDED.created, response = NULL
            WHERE requests.created < now() - interval '7 days'
        RETURNING player, id, ctid)
    SELECT array_agg(player), array_agg(id), array_agg(ctid) INTO c_player, c_id, c_at FROM claimed;

    -- A new statement, so a claim another transaction made while this one waited on it is seen.
    SELECT array_agg(ROW(i.n, i.player, i.created, i.off, i.board, i.score, i.reached, i.request, i.fingerprint,
        CASE WHEN i.player IS NULL THEN 'unauthorized'
             WHEN c.player IS NOT NULL THEN CASE WHEN i.n = i.first THEN 'new' WHEN i.fingerprint = i.first_fingerprint THEN 'again' ELSE 'reused' END
             WHEN r.fingerprint = i.fingerprint THEN 'replay'
             ELSE 'reused' END,
        CASE WHEN c.player IS NULL AND r.fingerprint = i.fingerprint THEN r.response END)::submit_item ORDER BY i.n)
    INTO v_items
    FROM (SELECT x.*, first_value(x.n) OVER w AS first, first_value(x.fingerprint) OVER w AS first_fingerprint
          FROM unnest(v_items) x WINDOW w AS (PARTITION BY x.player, x.request ORDER BY x.n)) i
    LEFT JOIN unnest(c_player, c_id) c(player, id) ON c.player = i.player AND c.id = i.request
    LEFT JOIN LATERAL (SELECT x.fingerprint, x.response FROM requests x
                       WHERE c.player IS NULL AND i.player IS NOT NULL AND x.player = i.player AND x.id = i.request) r ON true;

    -- Each board and player's highest new score, reached when its first submit of that score was.
    -- Bests not held yet are added first (a row another transaction adds meanwhile is waited on
    -- and then counted as held), then the held ones are locked and read.
    WITH moves AS (
        SELECT DISTINCT ON (i.board, i.player) i.board, i.player, i.off, i.score, i.reached, i.created
        FROM unnest(v_items) i WHERE i.state = 'new' ORDER BY i.board, i.player, i.score DESC, i.n),
    added AS (
        INSERT INTO bests (leaderboard, player, best, reached, reported)
        SELECT m.board, m.player, m.score, m.reached, now() FROM moves m WHERE NOT m.off ORDER BY m.board, m.player
        ON CONFLICT (leaderboard, player) DO NOTHING RETURNING leaderboard, player),
    added_aside AS (
        INSERT INTO hidden_bests (leaderboard, player, best, reached, reported)
        SELECT m.board, m.player, m.score, m.reached, now() FROM moves m WHERE m.off ORDER BY m.board, m.player
        ON CONFLICT (leaderboard, player) DO NOTHING RETURNING leaderboard, player)
    SELECT array_agg(ROW(m.board, m.player, m.off, m.score, m.reached, m.created,
                         a.player IS NOT NULL OR h.player IS NOT NULL, NULL, NULL, NULL, NULL)::submit_move ORDER BY m.board, m.player)
    INTO v_moves
    FROM moves m
    LEFT JOIN added a ON a.leaderboard = m.board AND a.player = m.player
    LEFT JOIN added_aside h ON h.leaderboard = m.board AND h.player = m.player;

    -- The moves are in board and player order, and so are their locks.
    SELECT array_agg(ROW(m.board, m.player, m.off, m.score, m.reached, m.created, m.added,
                         COALESCE(b.best, h.best), COALESCE(b.reached, h.reached), COALESCE(b.since, h.since), COALESCE(b.ctid, h.ctid))::submit_move
                     ORDER BY m.board, m.player)
    INTO v_moves
    FROM unnest(v_moves) m
    LEFT JOIN LATERAL (SELECT x.best, x.reached, COALESCE(x.reported, x.reached) AS since, x.ctid FROM bests x
                       WHERE NOT m.off AND NOT m.added AND x.leaderboard = m.board AND x.player = m.player FOR UPDATE) b ON true
    LEFT JOIN LATERAL (SELECT x.best, x.reached, COALESCE(x.reported, x.reached) AS since, x.ctid FROM hidden_bests x
                       WHERE m.off AND NOT m.added AND x.leaderboard = m.board AND x.player = m.player FOR UPDATE) h ON true;

    UPDATE bests b SET best = m.score, reached = m.reached, reported = now()
    FROM unnest(v_moves) m WHERE b.ctid = ANY (ARRAY(SELECT y.at FROM unnest(v_moves) y WHERE NOT y.off))
        AND NOT m.off AND NOT m.added AND m.score > m.old AND b.ctid = m.at;
    UPDATE hidden_bests b SET best = m.score, reached = m.reached, reported = now()
    FROM unnest(v_moves) m WHERE b.ctid = ANY (ARRAY(SELECT y.at FROM unnest(v_moves) y WHERE y.off))
        AND m.off AND NOT m.added AND m.score > m.old AND b.ctid = m.at;

    -- A best no play could reach is flagged, as flag_best does for a single submit.
    INSERT INTO flags (kind, player, detail)
    SELECT 'best-too-fast', m.player, format('%s on %s: %s more points in %s s since %s, where play takes at least %s s',
        m.score, m.board, m.score - f.from_best, round(extract(epoch FROM now() - f.since)::numeric, 1),
        iso_time(f.since), extract(epoch FROM least_play(m.score - f.from_best)))
    FROM unnest(v_moves) m, LATERAL (SELECT COALESCE(m.old, 0) AS from_best, COALESCE(m.since, m.created) AS since) f
    WHERE m.score > f.from_best AND now() - f.since < least_play(m.score - f.from_best);

    -- The counts: one count at each best arrived at, one less at each best left, summed.
    SELECT array_agg(x) INTO v_changes FROM (
        SELECT ROW(m.board, m.score, m.reached, 1)::count_change AS x FROM unnest(v_moves) m
        WHERE NOT m.off AND (m.added OR m.score > m.old)
        UNION ALL
        SELECT ROW(m.board, m.old, m.old_reached, -1)::count_change FROM unnest(v_moves) m
        WHERE NOT m.off AND NOT m.added AND m.score > m.old) c;
    IF v_changes IS NOT NULL THEN
        -- Every count row a change touches is locked, even one whose changes cancel: its tie days may not.
        SELECT array_agg(l.ctid ORDER BY d.board, d.score) INTO v_counts
        FROM (SELECT DISTINCT x.board, x.score FROM unnest(v_changes) x ORDER BY 1, 2) d,
             LATERAL (SELECT c.ctid FROM score_counts c WHERE c.leaderboard = d.board AND c.score = d.score FOR UPDATE) l;
        UPDATE score_counts c SET players = c.players + d.change
        FROM (SELECT x.board, x.score, sum(x.change) AS change FROM unnest(v_changes) x GROUP BY 1, 2 HAVING sum(x.change) <> 0) d
        WHERE c.ctid = ANY (v_counts) AND c.leaderboard = d.board AND c.score = d.score;
        UPDATE tie_days t SET players = t.players + d.change
        FROM (SELECT x.board, x.score, tie_day(x.reached) AS day, sum(x.change) AS change FROM unnest(v_changes) x
              GROUP BY 1, 2, 3 HAVING sum(x.change) < 0) d
        WHERE t.leaderboard = d.board AND t.score = d.score AND t.day = d.day;
        INSERT INTO tie_days (leaderboard, score, day, players)
        SELECT x.board, x.score, tie_day(x.reached), sum(x.change) FROM unnest(v_changes) x
        GROUP BY 1, 2, 3 HAVING sum(x.change) > 0 ORDER BY 1, 2, 3
        ON CONFLICT (leaderboard, score, day) DO UPDATE SET players = tie_days.players + EXCLUDED.players;
    END IF;

    -- Every answer ranked on the counts as the group leaves them, from one pass over each board's
    -- 1,001 counts in the order of their key: the players at or below each best, counted
    -- upwards, so the players above a best are the board's players less those. (Each count fits
    -- an integer, and integer sums are the quick ones.)
    WITH finals AS (SELECT m.board, m.player, GREATEST(m.score, m.old) AS best FROM unnest(v_moves) m),
    boards AS MATERIALIZED (
        SELECT c.leaderboard, array_agg(c.at_or_below ORDER BY c.score) AS at_or_below
        FROM (SELECT x.leaderboard, x.score, sum(x.players::integer) OVER (PARTITION BY x.leaderboard ORDER BY x.score ROWS UNBOUNDED PRECEDING) AS at_or_below
              FROM score_counts x WHERE x.leaderboard IN (SELECT f.board FROM finals f)) c
        GROUP BY c.leaderboard),
    answers AS MATERIALIZED (
        SELECT f.board, f.player, json_build_object('best', f.best, 'rank', b.at_or_below[1001] - b.at_or_below[f.best / 5 + 1] + 1,
                                                    'players', b.at_or_below[1001])::text AS response
        FROM finals f JOIN boards b ON b.leaderboard = f.board)
    SELECT array_agg(ROW(i.n, i.player, i.created, i.off, i.board, i.score, i.reached, i.request, i.fingerprint, i.state,
                         CASE WHEN i.state IN ('new', 'again') THEN a.response ELSE i.response END)::submit_item ORDER BY i.n)
    INTO v_items
    FROM unnest(v_items) i LEFT JOIN answers a ON a.board = i.board AND a.player = i.player;

    UPDATE requests r SET response = i.response FROM unnest(v_items) i
    WHERE r.ctid = ANY (c_at) AND i.state = 'new' AND r.player = i.player AND r.id = i.request;

    RETURN QUERY SELECT i.n, CASE i.state WHEN 'new' THEN 'ok' WHEN 'again' THEN 'replay' ELSE i.state END, i.response
    FROM unnest(v_items) i ORDER BY i.n;
END
$$;
