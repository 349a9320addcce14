-- How many players hold each best, per UTC day on which they reached it. A board position inside
-- a tie is found by these counts (a few hundred rows at most a year) and then by one day's
-- players at that best, never by counting or skipping through the whole tie: in this game the
-- top best is where a finished quiz lands, and half a board can share it.
CREATE TABLE tie_days (
    leaderboard text NOT NULL,
    score integer NOT NULL,
    day date NOT NULL,
    players bigint NOT NULL CHECK (players >= 0),
    PRIMARY KEY (leaderboard, score, day)
);

CREATE FUNCTION tie_day(t timestamptz) RETURNS date LANGUAGE sql IMMUTABLE AS $$
    SELECT (t AT TIME ZONE 'UTC')::date
$$;

INSERT INTO tie_days (leaderboard, score, day, players)
SELECT leaderboard, best, tie_day(reached), count(*) FROM bests GROUP BY 1, 2, 3;

-- A best arrives at, or leaves, a score. Called with that score's score_counts row already
-- locked, so tie_days rows are only ever locked after theirs and two writers never wait in a circle.
CREATE FUNCTION count_tie_day(p_board text, p_score integer, p_reached timestamptz, p_change integer) RETURNS void
LANGUAGE plpgsql AS $$
BEGIN
    IF p_change < 0 THEN
        UPDATE tie_days SET players = players + p_change WHERE leaderboard = p_board AND score = p_score AND day = tie_day(p_reached);
    ELSE
        INSERT INTO tie_days (leaderboard, score, day, players) VALUES (p_board, p_score, tie_day(p_reached), p_change)
        ON CONFLICT (leaderboard, score, day) DO UPDATE SET players = tie_days.players + EXCLUDED.players;
    END IF;
END
$$;

CREATE OR REPLACE FUNCTION submit_best(p_secret bytea, p_board text, p_score integer, p_reached timestamptz, p_request uuid, p_fingerprint bytea,
                                       OUT o_state text, OUT o_response text)
LANGUAGE plpgsql AS $$
DECLARE
    v_player uuid;
    v_created timestamptz;
    v_old integer;
    v_old_reached timestamptz;
    v_best integer;
    v_reached timestamptz;
    v_rank bigint;
    v_players bigint;
BEGIN
    SELECT p.id, p.created INTO v_player, v_created FROM secrets s JOIN players p ON p.id = s.player WHERE s.hash = p_secret;
    IF NOT FOUND THEN
        o_state := 'unauthorized';
        RETURN;
    END IF;
    SELECT c.o_state, c.o_response INTO o_state, o_response FROM claim_request(v_player, p_request, p_fingerprint) c;
    IF o_state <> 'new' THEN
        RETURN;
    END IF;
    v_reached := client_time(p_reached, v_created);
    INSERT INTO bests (leaderboard, player, best, reached) VALUES (p_board, v_player, p_score, v_reached)
    ON CONFLICT (leaderboard, player) DO NOTHING;
    IF FOUND THEN
        UPDATE score_counts SET players = players + 1 WHERE leaderboard = p_board AND score = p_score;
        PERFORM count_tie_day(p_board, p_score, v_reached, 1);
    ELSE
        -- The row lock makes concurrent submits of one player take turns: the highest stays.
        SELECT b.best, b.reached INTO v_old, v_old_reached FROM bests b WHERE b.leaderboard = p_board AND b.player = v_player FOR UPDATE;
        IF p_score > v_old THEN
            UPDATE bests SET best = p_score, reached = v_reached WHERE leaderboard = p_board AND player = v_player;
            -- Count rows are locked in one order everywhere, so two moves never wait on each other.
            PERFORM 1 FROM score_counts WHERE leaderboard = p_board AND score IN (v_old, p_score) ORDER BY score FOR UPDATE;
            UPDATE score_counts SET players = players + CASE WHEN score = p_score THEN 1 ELSE -1 END
            WHERE leaderboard = p_board AND score IN (v_old, p_score);
            PERFORM count_tie_day(p_board, v_old, v_old_reached, -1);
            PERFORM count_tie_day(p_board, p_score, v_reached, 1);
        END IF;
    END IF;
    SELECT b.best INTO v_best FROM bests b WHERE b.leaderboard = p_board AND b.player = v_player;
    SELECT COALESCE(SUM(c.players) FILTER (WHERE c.score > v_best), 0) + 1, COALESCE(SUM(c.players), 0)
    INTO v_rank, v_players FROM score_counts c WHERE c.leaderboard = p_board;
    o_response := json_build_object('best', v_best, 'rank', v_rank, 'players', v_players)::text;
    UPDATE requests SET response = o_response WHERE player = v_player AND id = p_request;
    o_state := 'ok';
END
$$;

-- Takes a player's best off a board with both of its counts, locking in the same order as a
-- submit: for anything that removes a best (a player's deletion).
CREATE FUNCTION remove_best(p_board text, p_player uuid) RETURNS void
LANGUAGE plpgsql AS $$
DECLARE
    v_best integer;
    v_reached timestamptz;
BEGIN
    SELECT b.best, b.reached INTO v_best, v_reached FROM bests b WHERE b.leaderboard = p_board AND b.player = p_player FOR UPDATE;
    IF NOT FOUND THEN
        RETURN;
    END IF;
    UPDATE score_counts SET players = players - 1 WHERE leaderboard = p_board AND score = v_best;
    PERFORM count_tie_day(p_board, v_best, v_reached, -1);
    DELETE FROM bests WHERE leaderboard = p_board AND player = p_player;
END
$$;
