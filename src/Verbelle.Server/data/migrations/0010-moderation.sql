-- The operator's side: players hidden from the boards or banned, an audit of every action taken
-- on a player, and flags for an operator to review.

ALTER TABLE players
    ADD COLUMN hidden boolean NOT NULL DEFAULT false,
    ADD COLUMN banned boolean NOT NULL DEFAULT false;

-- When the server heard each best: the flag of a best no play could reach measures from it.
ALTER TABLE bests ADD COLUMN reported timestamptz;

-- The bests of players off the boards (hidden or banned), kept whole to be put back.
CREATE TABLE hidden_bests (
    leaderboard text NOT NULL,
    player uuid NOT NULL REFERENCES players (id),
    best integer NOT NULL CHECK (best BETWEEN 0 AND 5000 AND best % 5 = 0),
    reached timestamptz NOT NULL,
    reported timestamptz,
    PRIMARY KEY (leaderboard, player)
);
CREATE INDEX hidden_bests_player ON hidden_bests (player);

-- A banned player's secrets, set aside so that no call finds them, and back on an unban.
CREATE TABLE banned_secrets (
    hash bytea PRIMARY KEY,
    player uuid NOT NULL REFERENCES players (id),
    created timestamptz NOT NULL
);
CREATE INDEX banned_secrets_player ON banned_secrets (player);

-- Every action on a player, whoever took it: kept when the player is deleted.
CREATE TABLE audit (
    id bigserial PRIMARY KEY,
    at timestamptz NOT NULL DEFAULT now(),
    action text NOT NULL,
    player uuid,
    by text NOT NULL,                       -- 'operator' (the listener), 'shell', or 'player'
    reason text
);
CREATE INDEX audit_player ON audit (player);

-- Records for review, never refusals: an honest player may have played a month offline.
CREATE TABLE flags (
    id bigserial PRIMARY KEY,
    at timestamptz NOT NULL DEFAULT now(),
    kind text NOT NULL,
    player uuid,
    detail text NOT NULL
);
CREATE INDEX flags_player ON flags (player);

-- The secrets of deleted players for a week, hashes only, so that a repeated delete is harmless.
CREATE TABLE forgotten_secrets (
    hash bytea PRIMARY KEY,
    forgotten timestamptz NOT NULL
);

-- The least time the points between two bests take to earn: each pair is on screen 0.3 s.
CREATE FUNCTION least_play(p_points integer) RETURNS interval LANGUAGE sql IMMUTABLE AS $$
    SELECT make_interval(secs => p_points / 5 * 0.3)
$$;

CREATE FUNCTION flag_best(p_player uuid, p_board text, p_from integer, p_to integer, p_since timestamptz) RETURNS void
LANGUAGE plpgsql AS $$
BEGIN
    IF p_to > p_from AND now() - p_since < least_play(p_to - p_from) THEN
        INSERT INTO flags (kind, player, detail) VALUES ('best-too-fast', p_player, format(
            '%s on %s: %s more points in %s s since %s, where play takes at least %s s',
            p_to, p_board, p_to - p_from, round(extract(epoch FROM now() - p_since)::numeric, 1),
            iso_time(p_since), extract(epoch FROM least_play(p_to - p_from))));
    END IF;
END
$$;

-- As before, and: a player off the boards keeps their best aside (their answer ranks them as
-- if on the board, beside the others), and a best no play could reach is flagged.
CREATE OR REPLACE FUNCTION submit_best(p_secret bytea, p_board text, p_score integer, p_reached timestamptz, p_request uuid, p_fingerprint bytea,
                                       OUT o_state text, OUT o_response text)
LANGUAGE plpgsql AS $$
DECLARE
    v_player uuid;
    v_created timestamptz;
    v_off boolean;
    v_old integer;
    v_since timestamptz;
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
    -- A hide or ban holds the player's row for update: a submit waits for it, or it for the submit.
    SELECT p.hidden OR p.banned INTO v_off FROM players p WHERE p.id = v_player FOR SHARE;
    SELECT c.o_state, c.o_response INTO o_state, o_response FROM claim_request(v_player, p_request, p_fingerprint) c;
    IF o_state <> 'new' THEN
        RETURN;
    END IF;
    v_reached := client_time(p_reached, v_created);
    IF v_off THEN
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
            SELECT b.best, COALESCE(b.reported, b.reached), b.reached INTO v_old, v_since, v_old_reached FROM bests b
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

-- Moves a player's bests off every board, the counts following; the caller holds the player's row.
CREATE FUNCTION take_off_boards(p_player uuid) RETURNS void LANGUAGE plpgsql AS $$
BEGIN
    PERFORM 1 FROM score_counts c JOIN bests b ON b.leaderboard = c.leaderboard AND b.best = c.score
    WHERE b.player = p_player ORDER BY c.leaderboard, c.score FOR UPDATE OF c;
    UPDATE score_counts c SET players = c.players - 1 FROM bests b
    WHERE b.player = p_player AND c.leaderboard = b.leaderboard AND c.score = b.best;
    PERFORM count_tie_day(b.leaderboard, b.best, b.reached, -1) FROM bests b WHERE b.player = p_player ORDER BY b.leaderboard, b.best;
    WITH moved AS (DELETE FROM bests WHERE player = p_player RETURNING leaderboard, player, best, reached, reported)
    INSERT INTO hidden_bests (leaderboard, player, best, reached, reported) SELECT * FROM moved;
END
$$;

-- Puts them back: the player's rank and every other's move as they were before.
CREATE FUNCTION put_on_boards(p_player uuid) RETURNS void LANGUAGE plpgsql AS $$
BEGIN
    PERFORM 1 FROM score_counts c JOIN hidden_bests b ON b.leaderboard = c.leaderboard AND b.best = c.score
    WHERE b.player = p_player ORDER BY c.leaderboard, c.score FOR UPDATE OF c;
    UPDATE score_counts c SET players = c.players + 1 FROM hidden_bests b
    WHERE b.player = p_player AND c.leaderboard = b.leaderboard AND c.score = b.best;
    PERFORM count_tie_day(b.leaderboard, b.best, b.reached, 1) FROM hidden_bests b WHERE b.player = p_player ORDER BY b.leaderboard, b.best;
    WITH moved AS (DELETE FROM hidden_bests WHERE player = p_player RETURNING leaderboard, player, best, reached, reported)
    INSERT INTO bests (leaderboard, player, best, reached, reported) SELECT * FROM moved;
END
$$;

-- Everything stored about a player goes, their name is free again; the caller holds their row.
CREATE FUNCTION forget_player(p_player uuid) RETURNS void LANGUAGE plpgsql AS $$
BEGIN
    PERFORM take_off_boards(p_player);
    DELETE FROM hidden_bests WHERE player = p_player;
    DELETE FROM unlocks WHERE player = p_player;
    DELETE FROM requests WHERE player = p_player;
    -- A sign-up or link sent again would hand out a secret of this player: those answers go too.
    DELETE FROM requests WHERE player = '00000000-0000-0000-0000-000000000000' AND response = p_player::text;
    DELETE FROM link_codes WHERE player = p_player;
    DELETE FROM flags WHERE player = p_player;
    WITH gone AS (DELETE FROM secrets WHERE player = p_player RETURNING hash)
    INSERT INTO forgotten_secrets (hash, forgotten) SELECT hash, now() FROM gone ON CONFLICT DO NOTHING;
    WITH gone AS (DELETE FROM banned_secrets WHERE player = p_player RETURNING hash)
    INSERT INTO forgotten_secrets (hash, forgotten) SELECT hash, now() FROM gone ON CONFLICT DO NOTHING;
    DELETE FROM players WHERE id = p_player;
END
$$;

-- One action on one player, with its audit row, in one transaction: 'ok', or 'missing' when
-- there is no such player. Hidden or banned, a player is off the boards; both undone, back on.
CREATE FUNCTION moderate(p_player uuid, p_action text, p_by text, p_reason text) RETURNS text LANGUAGE plpgsql AS $$
DECLARE
    v players%ROWTYPE;
    v_was_off boolean;
BEGIN
    SELECT * INTO v FROM players WHERE id = p_player FOR UPDATE;
    IF NOT FOUND THEN
        RETURN 'missing';
    END IF;
    v_was_off := v.hidden OR v.banned;
    CASE p_action
        WHEN 'hide' THEN v.hidden := true;
        WHEN 'unhide' THEN v.hidden := false;
        WHEN 'ban' THEN v.banned := true;
        WHEN 'unban' THEN v.banned := false;
        WHEN 'delete' THEN NULL;
        ELSE RAISE EXCEPTION 'unknown action %', p_action;
    END CASE;
    IF p_action = 'delete' THEN
        PERFORM forget_player(p_player);
    ELSE
        UPDATE players SET hidden = v.hidden, banned = v.banned WHERE id = p_player;
        IF (v.hidden OR v.banned) AND NOT v_was_off THEN
            PERFORM take_off_boards(p_player);
        ELSIF v_was_off AND NOT (v.hidden OR v.banned) THEN
            PERFORM put_on_boards(p_player);
        END IF;
        IF p_action = 'ban' THEN
            WITH moved AS (DELETE FROM secrets WHERE player = p_player RETURNING hash, player, created)
            INSERT INTO banned_secrets (hash, player, created) SELECT * FROM moved;
            DELETE FROM link_codes WHERE player = p_player;
        ELSIF p_action = 'unban' THEN
            WITH moved AS (DELETE FROM banned_secrets WHERE player = p_player RETURNING hash, player, created)
            INSERT INTO secrets (hash, player, created) SELECT * FROM moved;
        END IF;
    END IF;
    INSERT INTO audit (action, player, by, reason) VALUES (p_action, p_player, p_by, p_reason);
    RETURN 'ok';
END
$$;

-- A new name under the same rules as a sign-up: 'ok', 'missing', or 'taken'.
CREATE FUNCTION rename_player(p_player uuid, p_name text, p_key text, p_by text, p_reason text) RETURNS text LANGUAGE plpgsql AS $$
BEGIN
    PERFORM 1 FROM players WHERE id = p_player FOR UPDATE;
    IF NOT FOUND THEN
        RETURN 'missing';
    END IF;
    BEGIN
        UPDATE players SET name = p_name, name_key = p_key WHERE id = p_player;
    EXCEPTION WHEN unique_violation THEN
        RETURN 'taken';
    END;
    INSERT INTO audit (action, player, by, reason) VALUES ('rename', p_player, p_by, p_reason);
    RETURN 'ok';
END
$$;

-- The player's own delete, by their secret: 'ok' also for a secret already forgotten (a repeat).
CREATE FUNCTION delete_me(p_secret bytea) RETURNS text LANGUAGE plpgsql AS $$
DECLARE
    v_player uuid;
BEGIN
    SELECT s.player INTO v_player FROM secrets s WHERE s.hash = p_secret;
    IF NOT FOUND THEN
        SELECT s.player INTO v_player FROM banned_secrets s WHERE s.hash = p_secret;
    END IF;
    IF NOT FOUND THEN
        RETURN CASE WHEN EXISTS (SELECT 1 FROM forgotten_secrets f WHERE f.hash = p_secret) THEN 'ok' ELSE 'unauthorized' END;
    END IF;
    -- Two deletes at once: the second finds the player gone, as it should.
    PERFORM moderate(v_player, 'delete', 'player', NULL);
    RETURN 'ok';
END
$$;

-- Each sign-up's network (an IPv4 address, an IPv6 /64), kept a week: for the flag of a burst.
CREATE TABLE sign_ups (
    network text NOT NULL,
    at timestamptz NOT NULL DEFAULT now()
);
CREATE INDEX sign_ups_network ON sign_ups (network, at);

-- Networks from which 10 or more players signed up within 10 minutes: the latest such burst of each.
CREATE FUNCTION sign_up_bursts() RETURNS TABLE (at timestamptz, kind text, detail text) LANGUAGE sql STABLE AS $$
    SELECT max(w.at), 'sign-up-burst', format('%s sign-ups from %s within 10 minutes', max(w.n), w.network)
    FROM (SELECT s.network, s.at, count(*) OVER (PARTITION BY s.network ORDER BY s.at
                 RANGE BETWEEN interval '10 minutes' PRECEDING AND CURRENT ROW) AS n
          FROM sign_ups s) w
    WHERE w.n >= 10
    GROUP BY w.network
$$;
