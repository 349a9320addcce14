-- Boards that start again every week: each player's best of each ISO week (UTC, from Monday
-- 00:00 to the next), counted per score as the all-time boards are, so a rank is one plus the
-- players above and a page inside a tie is found by counts, never by counting rows.

-- The Monday that starts the ISO week holding t (UTC), its name ('2027-W01'), and when it ends.
CREATE FUNCTION week_start(t timestamptz) RETURNS date LANGUAGE sql IMMUTABLE AS $$
    SELECT date_trunc('week', t AT TIME ZONE 'UTC')::date
$$;

CREATE FUNCTION week_name(p_week date) RETURNS text LANGUAGE sql IMMUTABLE AS $$
    SELECT to_char(p_week, 'IYYY-"W"IW')
$$;

CREATE FUNCTION week_end(p_week date) RETURNS timestamptz LANGUAGE sql IMMUTABLE AS $$
    SELECT (p_week + 7)::timestamp AT TIME ZONE 'UTC'
$$;

-- A week takes late reports (from a computer that was offline) until its grace after its end.
CREATE FUNCTION week_closed(p_week date, p_now timestamptz, p_grace interval) RETURNS boolean LANGUAGE sql IMMUTABLE AS $$
    SELECT p_now > week_end(p_week) + p_grace
$$;

-- The hour a best was reached in: a week's tie is found by these (168 a week), then skipped
-- through only within one hour's players at that best.
CREATE FUNCTION tie_hour(t timestamptz) RETURNS timestamptz LANGUAGE sql IMMUTABLE AS $$
    SELECT date_trunc('hour', t AT TIME ZONE 'UTC') AT TIME ZONE 'UTC'
$$;

CREATE TABLE week_bests (
    leaderboard text NOT NULL,
    week date NOT NULL,
    player uuid NOT NULL REFERENCES players (id),
    best integer NOT NULL CHECK (best BETWEEN 0 AND 5000 AND best % 5 = 0),
    reached timestamptz NOT NULL,
    reported timestamptz NOT NULL,
    PRIMARY KEY (leaderboard, week, player),
    CHECK (week_start(reached) = week)
);
CREATE INDEX week_bests_order ON week_bests (leaderboard, week, best DESC, reached, player);
CREATE INDEX week_bests_player ON week_bests (player);

-- A hidden or banned player's weekly bests, kept whole to be put back.
CREATE TABLE hidden_week_bests (
    leaderboard text NOT NULL,
    week date NOT NULL,
    player uuid NOT NULL REFERENCES players (id),
    best integer NOT NULL CHECK (best BETWEEN 0 AND 5000 AND best % 5 = 0),
    reached timestamptz NOT NULL,
    reported timestamptz NOT NULL,
    PRIMARY KEY (leaderboard, week, player)
);
CREATE INDEX hidden_week_bests_player ON hidden_week_bests (player);

-- How many players hold each best in a week: 1,001 rows a board and week, made before the
-- week's first best is counted, so that every writer only ever locks rows that exist.
CREATE TABLE week_counts (
    leaderboard text NOT NULL,
    week date NOT NULL,
    score integer NOT NULL CHECK (score BETWEEN 0 AND 5000 AND score % 5 = 0),
    players bigint NOT NULL DEFAULT 0 CHECK (players >= 0),
    PRIMARY KEY (leaderboard, week, score)
);

-- The players of each best of a week by the hour they reached it, kept with week_counts.
CREATE TABLE week_tie_hours (
    leaderboard text NOT NULL,
    week date NOT NULL,
    score integer NOT NULL,
    hour timestamptz NOT NULL,
    players bigint NOT NULL CHECK (players >= 0),
    PRIMARY KEY (leaderboard, week, score, hour)
);

-- Makes a week's count rows if they are not there yet. Every writer calls it before it locks
-- any count row, and all make them in one order, so two writers never wait on each other in a circle.
CREATE FUNCTION prepare_week(p_board text, p_week date) RETURNS void LANGUAGE plpgsql AS $$
BEGIN
    IF NOT EXISTS (SELECT 1 FROM week_counts WHERE leaderboard = p_board AND week = p_week AND score = 0) THEN
        INSERT INTO week_counts (leaderboard, week, score, players)
        SELECT p_board, p_week, s, 0 FROM generate_series(0, 5000, 5) s
        ON CONFLICT DO NOTHING;
    END IF;
END
$$;

-- A best arrives at (+1) or leaves (-1) a score of a week: its count and its hour's. Called
-- with the week's count rows it changes already locked, so hours are only locked after them.
CREATE FUNCTION count_week(p_board text, p_week date, p_score integer, p_reached timestamptz, p_change integer) RETURNS void
LANGUAGE plpgsql AS $$
BEGIN
    UPDATE week_counts SET players = players + p_change WHERE leaderboard = p_board AND week = p_week AND score = p_score;
    IF p_change < 0 THEN
        UPDATE week_tie_hours SET players = players + p_change
        WHERE leaderboard = p_board AND week = p_week AND score = p_score AND hour = tie_hour(p_reached);
    ELSE
        INSERT INTO week_tie_hours (leaderboard, week, score, hour, players) VALUES (p_board, p_week, p_score, tie_hour(p_reached), p_change)
        ON CONFLICT (leaderboard, week, score, hour) DO UPDATE SET players = week_tie_hours.players + EXCLUDED.players;
    END IF;
END
$$;

-- Keeps the best within the ISO week holding the (clamped) time it was reached. 'week-closed',
-- with the week's name as the response, for a week whose grace for late reports has passed;
-- otherwise as a submit to the all-time board, the answer also naming the week.
CREATE FUNCTION submit_week_best(p_secret bytea, p_board text, p_score integer, p_reached timestamptz, p_request uuid, p_fingerprint bytea,
                                 p_grace interval, OUT o_state text, OUT o_response text)
LANGUAGE plpgsql AS $$
DECLARE
    v_player uuid;
    v_created timestamptz;
    v_off boolean;
    v_reached timestamptz;
    v_week date;
    v_old integer;
    v_old_reached timestamptz;
    v_best integer;
    v_rank bigint;
    v_players bigint;
BEGIN
    SELECT p.id, p.created INTO v_player, v_created FROM secrets s JOIN players p ON p.id = s.player WHERE s.hash = p_secret;
    IF NOT FOUND THEN
        o_state := 'unauthorized';
        RETURN;
    END IF;
    -- A hide or ban holds the player's row for update: a submit waits for it, or it for the submit.
    SELECT p.hidden OR p.banned INTO v_off FROM players p WHERE p.id = v_player FOR SHARE;
    SELECT c.o_state, c.o_response INTO o_state, o_response FROM claim_request(v_player, p_request, p_fingerprint) c;
    IF o_state <> 'new' THEN
        RETURN;
    END IF;
    v_reached := client_time(p_reached, v_created);
    v_week := week_start(v_reached);
    IF week_closed(v_week, now(), p_grace) THEN
        -- Refused, so not kept: the same request sent again is refused again.
        DELETE FROM requests WHERE player = v_player AND id = p_request;
        o_state := 'week-closed';
        o_response := week_name(v_week);
        RETURN;
    END IF;
    IF v_off THEN
        SELECT b.best INTO v_old FROM hidden_week_bests b
        WHERE b.leaderboard = p_board AND b.week = v_week AND b.player = v_player FOR UPDATE;
        IF NOT FOUND THEN
            INSERT INTO hidden_week_bests (leaderboard, week, player, best, reached, reported) VALUES (p_board, v_week, v_player, p_score, v_reached, now());
        ELSIF p_score > v_old THEN
            UPDATE hidden_week_bests SET best = p_score, reached = v_reached, reported = now()
            WHERE leaderboard = p_board AND week = v_week AND player = v_player;
        END IF;
        SELECT b.best INTO v_best FROM hidden_week_bests b WHERE b.leaderboard = p_board AND b.week = v_week AND b.player = v_player;
    ELSE
        PERFORM prepare_week(p_board, v_week);
        INSERT INTO week_bests (leaderboard, week, player, best, reached, reported) VALUES (p_board, v_week, v_player, p_score, v_reached, now())
        ON CONFLICT (leaderboard, week, player) DO NOTHING;
        IF FOUND THEN
            PERFORM count_week(p_board, v_week, p_score, v_reached, 1);
        ELSE
            -- The row lock makes concurrent submits of one player take turns: the highest stays.
            SELECT b.best, b.reached INTO v_old, v_old_reached FROM week_bests b
            WHERE b.leaderboard = p_board AND b.week = v_week AND b.player = v_player FOR UPDATE;
            IF p_score > v_old THEN
                UPDATE week_bests SET best = p_score, reached = v_reached, reported = now()
                WHERE leaderboard = p_board AND week = v_week AND player = v_player;
                -- Count rows in score order, as every writer takes them.
                PERFORM 1 FROM week_counts WHERE leaderboard = p_board AND week = v_week AND score IN (v_old, p_score) ORDER BY score FOR UPDATE;
                PERFORM count_week(p_board, v_week, v_old, v_old_reached, -1);
                PERFORM count_week(p_board, v_week, p_score, v_reached, 1);
            END IF;
        END IF;
        SELECT b.best INTO v_best FROM week_bests b WHERE b.leaderboard = p_board AND b.week = v_week AND b.player = v_player;
    END IF;
    SELECT COALESCE(SUM(c.players) FILTER (WHERE c.score > v_best), 0) + 1, COALESCE(SUM(c.players), 0)
    INTO v_rank, v_players FROM week_counts c WHERE c.leaderboard = p_board AND c.week = v_week;
    o_response := json_build_object('best', v_best, 'rank', v_rank, 'players', v_players, 'week', week_name(v_week))::text;
    UPDATE requests SET response = o_response WHERE player = v_player AND id = p_request;
    o_state := 'ok';
END
$$;

-- Forgets a weekly board's weeks before the kept ones: the current week and p_keep weeks before it stay.
CREATE FUNCTION prune_weeks(p_board text, p_keep integer, p_now timestamptz) RETURNS integer LANGUAGE plpgsql AS $$
DECLARE
    v_before date := week_start(p_now) - 7 * p_keep;
    v_weeks integer;
BEGIN
    SELECT count(DISTINCT week) INTO v_weeks FROM week_counts WHERE leaderboard = p_board AND week < v_before;
    DELETE FROM week_bests WHERE leaderboard = p_board AND week < v_before;
    DELETE FROM hidden_week_bests WHERE leaderboard = p_board AND week < v_before;
    DELETE FROM week_tie_hours WHERE leaderboard = p_board AND week < v_before;
    DELETE FROM week_counts WHERE leaderboard = p_board AND week < v_before;
    RETURN v_weeks;
END
$$;

-- Off the boards and back on: the weekly bests move with the all-time ones, their counts following.
-- All-time count rows are locked first, then the weeks' (by board, week, score), as writers lock them.
CREATE OR REPLACE FUNCTION take_off_boards(p_player uuid) RETURNS void LANGUAGE plpgsql AS $$
DECLARE
    v bests%ROWTYPE;
    w week_bests%ROWTYPE;
BEGIN
    PERFORM 1 FROM score_counts c JOIN bests b ON b.leaderboard = c.leaderboard AND b.best = c.score
    WHERE b.player = p_player ORDER BY c.leaderboard, c.score FOR UPDATE OF c;
    PERFORM 1 FROM week_counts c JOIN week_bests b ON b.leaderboard = c.leaderboard AND b.week = c.week AND b.best = c.score
    WHERE b.player = p_player ORDER BY c.leaderboard, c.week, c.score FOR UPDATE OF c;
    FOR v IN DELETE FROM bests WHERE player = p_player RETURNING * LOOP
        UPDATE score_counts SET players = players - 1 WHERE leaderboard = v.leaderboard AND score = v.best;
        PERFORM count_tie_day(v.leaderboard, v.best, v.reached, -1);
        INSERT INTO hidden_bests (leaderboard, player, best, reached, reported) VALUES (v.leaderboard, v.player, v.best, v.reached, v.reported);
    END LOOP;
    FOR w IN DELETE FROM week_bests WHERE player = p_player RETURNING * LOOP
        PERFORM count_week(w.leaderboard, w.week, w.best, w.reached, -1);
        INSERT INTO hidden_week_bests (leaderboard, week, player, best, reached, reported) VALUES (w.leaderboard, w.week, w.player, w.best, w.reached, w.reported);
    END LOOP;
END
$$;

CREATE OR REPLACE FUNCTION put_on_boards(p_player uuid) RETURNS void LANGUAGE plpgsql AS $$
DECLARE
    v hidden_bests%ROWTYPE;
    w hidden_week_bests%ROWTYPE;
BEGIN
    -- A week first reported while hidden may have no count rows yet: made before any is locked.
    PERFORM prepare_week(x.leaderboard, x.week) FROM (SELECT DISTINCT leaderboard, week FROM hidden_week_bests WHERE player = p_player ORDER BY 1, 2) x;
    PERFORM 1 FROM score_counts c JOIN hidden_bests b ON b.leaderboard = c.leaderboard AND b.best = c.score
    WHERE b.player = p_player ORDER BY c.leaderboard, c.score FOR UPDATE OF c;
    PERFORM 1 FROM week_counts c JOIN hidden_week_bests b ON b.leaderboard = c.leaderboard AND b.week = c.week AND b.best = c.score
    WHERE b.player = p_player ORDER BY c.leaderboard, c.week, c.score FOR UPDATE OF c;
    FOR v IN DELETE FROM hidden_bests WHERE player = p_player RETURNING * LOOP
        UPDATE score_counts SET players = players + 1 WHERE leaderboard = v.leaderboard AND score = v.best;
        PERFORM count_tie_day(v.leaderboard, v.best, v.reached, 1);
        INSERT INTO bests (leaderboard, player, best, reached, reported) VALUES (v.leaderboard, v.player, v.best, v.reached, v.reported);
    END LOOP;
    FOR w IN DELETE FROM hidden_week_bests WHERE player = p_player RETURNING * LOOP
        PERFORM count_week(w.leaderboard, w.week, w.best, w.reached, 1);
        INSERT INTO week_bests (leaderboard, week, player, best, reached, reported) VALUES (w.leaderboard, w.week, w.player, w.best, w.reached, w.reported);
    END LOOP;
END
$$;

-- A player's delete takes their weekly bests too (take_off_boards sets them aside with their counts).
CREATE OR REPLACE FUNCTION forget_player(p_player uuid) RETURNS void LANGUAGE plpgsql AS $$
BEGIN
    PERFORM take_off_boards(p_player);
    DELETE FROM hidden_bests WHERE player = p_player;
    DELETE FROM hidden_week_bests WHERE player = p_player;
    DELETE FROM unlocks WHERE player = p_player;
    DELETE FROM requests WHERE player = p_player;
    -- A sign-up or link sent again would hand out a secret of this player: those answers go too.
    DELETE FROM requests WHERE player = '00000000-0000-0000-0000-000000000000' AND response = p_player::text;
    DELETE FROM link_codes WHERE player = p_player;
    DELETE FROM recovery_codes WHERE player = p_player;
    DELETE FROM flags WHERE player = p_player;
    WITH gone AS (DELETE FROM secrets WHERE player = p_player RETURNING hash)
    INSERT INTO forgotten_secrets (hash, forgotten) SELECT hash, now() FROM gone ON CONFLICT DO NOTHING;
    WITH gone AS (DELETE FROM banned_secrets WHERE player = p_player RETURNING hash)
    INSERT INTO forgotten_secrets (hash, forgotten) SELECT hash, now() FROM gone ON CONFLICT DO NOTHING;
    DELETE FROM players WHERE id = p_player;
END
$$;

-- The export gains the player's best of each kept week.
CREATE OR REPLACE FUNCTION export_player(p_secret bytea) RETURNS text LANGUAGE sql STABLE AS $$
    SELECT json_build_object(
        'playerId', p.id, 'name', p.name, 'created', iso_time(p.created), 'hidden', p.hidden, 'banned', p.banned,
        'bests', COALESCE((SELECT json_agg(json_build_object('leaderboardId', b.leaderboard, 'best', b.best,
                    'reachedAt', iso_time(b.reached), 'onBoard', b.shown) ORDER BY b.leaderboard)
                FROM (SELECT leaderboard, best, reached, true AS shown FROM bests WHERE player = p.id
                      UNION ALL SELECT leaderboard, best, reached, false FROM hidden_bests WHERE player = p.id) b), '[]'),
        'weekBests', COALESCE((SELECT json_agg(json_build_object('leaderboardId', w.leaderboard, 'week', week_name(w.week), 'best', w.best,
                    'reachedAt', iso_time(w.reached), 'onBoard', w.shown) ORDER BY w.leaderboard, w.week)
                FROM (SELECT leaderboard, week, best, reached, true AS shown FROM week_bests WHERE player = p.id
                      UNION ALL SELECT leaderboard, week, best, reached, false FROM hidden_week_bests WHERE player = p.id) w), '[]'),
        'unlocks', COALESCE((SELECT json_agg(json_build_object('achievementId', u.achievement, 'unlockedAt', iso_time(u.unlocked))
                ORDER BY u.unlocked, u.achievement) FROM unlocks u WHERE u.player = p.id), '[]'),
        -- Secrets and codes are kept as hashes only: when each was made is all there is to give.
        'secrets', COALESCE((SELECT json_agg(json_build_object('created', iso_time(x.created)) ORDER BY x.created)
                FROM (SELECT created FROM secrets WHERE player = p.id UNION ALL SELECT created FROM banned_secrets WHERE player = p.id) x), '[]'),
        'linkCodes', COALESCE((SELECT json_agg(json_build_object('expiresAt', iso_time(l.expires))) FROM link_codes l WHERE l.player = p.id), '[]'),
        'recoveryCode', (SELECT json_build_object('created', iso_time(r.created)) FROM recovery_codes r WHERE r.player = p.id),
        'requests', COALESCE((SELECT json_agg(json_build_object('requestId', q.id, 'created', iso_time(q.created)) ORDER BY q.created)
                FROM requests q WHERE q.player = p.id), '[]'),
        'audit', COALESCE((SELECT json_agg(json_build_object('at', iso_time(a.at), 'action', a.action, 'by', a.by, 'reason', a.reason) ORDER BY a.id)
                FROM audit a WHERE a.player = p.id), '[]'),
        'flags', COALESCE((SELECT json_agg(json_build_object('at', iso_time(f.at), 'kind', f.kind, 'detail', f.detail) ORDER BY f.id)
                FROM flags f WHERE f.player = p.id), '[]')
    )::text
    FROM (SELECT player FROM secrets WHERE hash = p_secret UNION ALL SELECT player FROM banned_secrets WHERE hash = p_secret) s
    JOIN players p ON p.id = s.player
$$;
