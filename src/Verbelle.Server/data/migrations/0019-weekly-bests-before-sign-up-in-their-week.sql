-- A weekly best reached before the player signed up is filed in the week it was reached in
-- whether or not that week still takes reports, so an old week's total, kept offline and sent at
-- the first sign-up, is refused as late rather than counted in the current week.
-- The earliest instant a client can write, held by the database as -infinity, has no week: it
-- is moved to now, as on every board.

CREATE OR REPLACE FUNCTION submit_week_best(p_secret bytea, p_board text, p_score integer, p_reached timestamptz, p_request uuid, p_fingerprint bytea,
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
    -- Points earned offline before the player signed up belong to their own week: taken while it
    -- takes reports and refused once it is closed, as any late report is. Moved to now, as every
    -- other time is, a total kept offline for weeks would count in a week it was not earned in.
    IF p_reached < v_created AND isfinite(p_reached) THEN
        v_reached := p_reached;
    END IF;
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
