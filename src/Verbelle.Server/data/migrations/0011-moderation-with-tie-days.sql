-- Moving bests off and onto the boards, and a hidden player's submit, keep the counts per tie
-- day too (they arrived beside the moderation functions and were not yet kept by them).

CREATE OR REPLACE FUNCTION submit_best(p_secret bytea, p_board text, p_score integer, p_reached timestamptz, p_request uuid, p_fingerprint bytea,
                                       OUT o_state text, OUT o_response text)
LANGUAGE plpgsql AS $$
DECLARE
    v_player uuid;
    v_created timestamptz;
    v_off boolean;
    v_old integer;
    v_old_reached timestamptz;
    v_since timestamptz;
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
    -- A hide or ban holds the player's row for update: a submit waits for it, or it for the submit.
    SELECT p.hidden OR p.banned INTO v_off FROM players p WHERE p.id = v_player FOR SHARE;
    SELECT c.o_state, c.o_response INTO o_state, o_response FROM claim_request(v_player, p_request, p_fingerprint) c;
    IF o_state <> 'new' THEN
        RETURN;
    END IF;
    v_reached := client_time(p_reached, v_created);
    IF v_off THEN
        -- Off the boards: the best is kept aside, and the answer ranks it as if it were on.
        SELECT b.best, COALESCE(b.reported, b.reached) INTO v_old, v_since FROM hidden_bests b
        WHERE b.leaderboard = p_board AND b.player = v_player FOR UPDATE;
        IF NOT FOUND THEN
            INSERT INTO hidden_bests (leaderboard, player, best, reached, reported) VALUES (p_board, v_player, p_score, v_reached, now());
        ELSIF p_score > v_old THEN
            UPDATE hidden_bests SET best = p_score, reached = v_reached, reported = now() WHERE leaderboard = p_board AND player = v_player;
        END IF;
        SELECT b.best INTO v_best FROM hidden_bests b WHERE b.leaderboard = p_board AND b.player = v_player;
    ELSE
        INSERT INTO bests (leaderboard, player, best, reached, reported) VALUES (p_board, v_player, p_score, v_reached, now())
        ON CONFLICT (leaderboard, player) DO NOTHING;
        IF FOUND THEN
            UPDATE score_counts SET players = players + 1 WHERE leaderboard = p_board AND score = p_score;
            PERFORM count_tie_day(p_board, p_score, v_reached, 1);
        ELSE
            -- The row lock makes concurrent submits of one player take turns: the highest stays.
            SELECT b.best, b.reached, COALESCE(b.reported, b.reached) INTO v_old, v_old_reached, v_since FROM bests b
            WHERE b.leaderboard = p_board AND b.player = v_player FOR UPDATE;
            IF p_score > v_old THEN
                UPDATE bests SET best = p_score, reached = v_reached, reported = now() WHERE leaderboard = p_board AND player = v_player;
                -- Count rows are locked in one order everywhere, so two moves never wait on each other.
                PERFORM 1 FROM score_counts WHERE leaderboard = p_board AND score IN (v_old, p_score) ORDER BY score FOR UPDATE;
                UPDATE score_counts SET players = players + CASE WHEN score = p_score THEN 1 ELSE -1 END
                WHERE leaderboard = p_board AND score IN (v_old, p_score);
                PERFORM count_tie_day(p_board, v_old, v_old_reached, -1);
                PERFORM count_tie_day(p_board, p_score, v_reached, 1);
            END IF;
        END IF;
        SELECT b.best INTO v_best FROM bests b WHERE b.leaderboard = p_board AND b.player = v_player;
    END IF;
    PERFORM flag_best(v_player, p_board, COALESCE(v_old, 0), p_score, COALESCE(v_since, v_created));
    SELECT COALESCE(SUM(c.players) FILTER (WHERE c.score > v_best), 0) + 1, COALESCE(SUM(c.players), 0)
    INTO v_rank, v_players FROM score_counts c WHERE c.leaderboard = p_board;
    o_response := json_build_object('best', v_best, 'rank', v_rank, 'players', v_players)::text;
    UPDATE requests SET response = o_response WHERE player = v_player AND id = p_request;
    o_state := 'ok';
END
$$;

-- Moves a player's bests off every board, both counts following; the caller holds the player's row.
CREATE OR REPLACE FUNCTION take_off_boards(p_player uuid) RETURNS void LANGUAGE plpgsql AS $$
DECLARE
    v bests%ROWTYPE;
BEGIN
    -- Count rows first, in the one order, then tie days: as a submit locks them.
    PERFORM 1 FROM score_counts c JOIN bests b ON b.leaderboard = c.leaderboard AND b.best = c.score
    WHERE b.player = p_player ORDER BY c.leaderboard, c.score FOR UPDATE OF c;
    FOR v IN DELETE FROM bests WHERE player = p_player RETURNING * LOOP
        UPDATE score_counts SET players = players - 1 WHERE leaderboard = v.leaderboard AND score = v.best;
        PERFORM count_tie_day(v.leaderboard, v.best, v.reached, -1);
        INSERT INTO hidden_bests (leaderboard, player, best, reached, reported) VALUES (v.leaderboard, v.player, v.best, v.reached, v.reported);
    END LOOP;
END
$$;

-- Puts them back: the player's rank and every other's move as they were before.
CREATE OR REPLACE FUNCTION put_on_boards(p_player uuid) RETURNS void LANGUAGE plpgsql AS $$
DECLARE
    v hidden_bests%ROWTYPE;
BEGIN
    PERFORM 1 FROM score_counts c JOIN hidden_bests b ON b.leaderboard = c.leaderboard AND b.best = c.score
    WHERE b.player = p_player ORDER BY c.leaderboard, c.score FOR UPDATE OF c;
    FOR v IN DELETE FROM hidden_bests WHERE player = p_player RETURNING * LOOP
        UPDATE score_counts SET players = players + 1 WHERE leaderboard = v.leaderboard AND score = v.best;
        PERFORM count_tie_day(v.leaderboard, v.best, v.reached, 1);
        INSERT INTO bests (leaderboard, player, best, reached, reported) VALUES (v.leaderboard, v.player, v.best, v.reached, v.reported);
    END LOOP;
END
$$;
