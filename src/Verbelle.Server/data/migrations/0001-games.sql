-- Players, their secrets (hashes only), bests with a count per score for cheap ranks,
-- unlocks, the answers to recent requests (for retries) and link codes.

CREATE TABLE players (
    id uuid PRIMARY KEY,
    name text NOT NULL,
    name_key text NOT NULL UNIQUE,          -- the name's compatibility form, case folded
    created timestamptz NOT NULL
);

CREATE TABLE secrets (
    hash bytea PRIMARY KEY,                 -- SHA-256 of the 32 random bytes handed out
    player uuid NOT NULL REFERENCES players (id),
    created timestamptz NOT NULL
);
CREATE INDEX secrets_player ON secrets (player);

CREATE TABLE bests (
    leaderboard text NOT NULL,
    player uuid NOT NULL REFERENCES players (id),
    best integer NOT NULL CHECK (best BETWEEN 0 AND 5000 AND best % 5 = 0),
    reached timestamptz NOT NULL,
    PRIMARY KEY (leaderboard, player)
);
CREATE INDEX bests_order ON bests (leaderboard, best DESC, reached, player);

-- How many players hold each of the 1,001 possible bests: a rank is one plus the players above.
CREATE TABLE score_counts (
    leaderboard text NOT NULL,
    score integer NOT NULL CHECK (score BETWEEN 0 AND 5000 AND score % 5 = 0),
    players bigint NOT NULL DEFAULT 0 CHECK (players >= 0),
    PRIMARY KEY (leaderboard, score)
);

CREATE TABLE unlocks (
    player uuid NOT NULL REFERENCES players (id),
    achievement text NOT NULL,
    unlocked timestamptz NOT NULL,
    PRIMARY KEY (player, achievement)
);

-- A write's answer, kept a week so that the same request sent again gets it back. Requests
-- made before a player is known (sign-ups, links) are kept under the nil player.
CREATE TABLE requests (
    player uuid NOT NULL,
    id uuid NOT NULL,
    fingerprint bytea NOT NULL,             -- what was asked, so a reused id is noticed
    response text,
    created timestamptz NOT NULL,
    PRIMARY KEY (player, id)
);
CREATE INDEX requests_created ON requests (created);

CREATE TABLE link_codes (
    lookup text PRIMARY KEY,                -- the code's first four characters
    hash bytea NOT NULL,                    -- SHA-256 of the whole code
    player uuid NOT NULL REFERENCES players (id),
    expires timestamptz NOT NULL,
    wrong_tries integer NOT NULL DEFAULT 0
);
CREATE INDEX link_codes_player ON link_codes (player);

CREATE FUNCTION iso_time(t timestamptz) RETURNS text LANGUAGE sql IMMUTABLE AS $$
    SELECT to_char(t AT TIME ZONE 'UTC', 'YYYY-MM-DD"T"HH24:MI:SS.US"Z"')
$$;

-- A client's time where it can be true (from the player's creation to now), else now.
CREATE FUNCTION client_time(t timestamptz, created timestamptz) RETURNS timestamptz LANGUAGE sql STABLE AS $$
    SELECT CASE WHEN t IS NOT NULL AND t >= created AND t <= now() THEN t ELSE now() END
$$;

-- Claims a request id for a player. 'new' when this request is to be carried out; 'replay'
-- with the answer kept when it already was; 'reused' when the id came with another request.
CREATE FUNCTION claim_request(p_player uuid, p_request uuid, p_fingerprint bytea, OUT o_state text, OUT o_response text)
LANGUAGE plpgsql AS $$
DECLARE
    v_fingerprint bytea;
BEGIN
    INSERT INTO requests (player, id, fingerprint, created) VALUES (p_player, p_request, p_fingerprint, now())
    ON CONFLICT (player, id) DO UPDATE SET fingerprint = EXCLUDED.fingerprint, created = EXCLUDED.created, response = NULL
        WHERE requests.created < now() - interval '7 days';
    IF FOUND THEN
        o_state := 'new';
        RETURN;
    END IF;
    SELECT r.fingerprint, r.response INTO v_fingerprint, o_response FROM requests r WHERE r.player = p_player AND r.id = p_request;
    o_state := CASE WHEN v_fingerprint = p_fingerprint THEN 'replay' ELSE 'reused' END;
    IF o_state = 'reused' THEN
        o_response := NULL;
    END IF;
END
$$;

CREATE FUNCTION submit_best(p_secret bytea, p_board text, p_score integer, p_reached timestamptz, p_request uuid, p_fingerprint bytea,
                            OUT o_state text, OUT o_response text)
LANGUAGE plpgsql AS $$
DECLARE
    v_player uuid;
    v_created timestamptz;
    v_old integer;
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
    ELSE
        -- The row lock makes concurrent submits of one player take turns: the highest stays.
        SELECT b.best INTO v_old FROM bests b WHERE b.leaderboard = p_board AND b.player = v_player FOR UPDATE;
        IF p_score > v_old THEN
            UPDATE bests SET best = p_score, reached = v_reached WHERE leaderboard = p_board AND player = v_player;
            -- Count rows are locked in one order everywhere, so two moves never wait on each other.
            PERFORM 1 FROM score_counts WHERE leaderboard = p_board AND score IN (v_old, p_score) ORDER BY score FOR UPDATE;
            UPDATE score_counts SET players = players + CASE WHEN score = p_score THEN 1 ELSE -1 END
            WHERE leaderboard = p_board AND score IN (v_old, p_score);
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

CREATE FUNCTION unlock_achievement(p_secret bytea, p_achievement text, p_unlocked timestamptz, p_request uuid, p_fingerprint bytea,
                                   OUT o_state text, OUT o_response text)
LANGUAGE plpgsql AS $$
DECLARE
    v_player uuid;
    v_created timestamptz;
    v_unlocked timestamptz;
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
    -- The first unlock's date stays; a repeat changes nothing.
    INSERT INTO unlocks (player, achievement, unlocked) VALUES (v_player, p_achievement, client_time(p_unlocked, v_created))
    ON CONFLICT (player, achievement) DO NOTHING;
    SELECT u.unlocked INTO v_unlocked FROM unlocks u WHERE u.player = v_player AND u.achievement = p_achievement;
    o_response := json_build_object('achievementId', p_achievement, 'unlockedAt', iso_time(v_unlocked))::text;
    UPDATE requests SET response = o_response WHERE player = v_player AND id = p_request;
    o_state := 'ok';
END
$$;

-- A new player with their first secret; 'taken' when the name's key is in use. A sign-up sent
-- again gets a fresh secret for the player it made (the first secret is never kept to resend).
CREATE FUNCTION register_player(p_id uuid, p_name text, p_key text, p_secret bytea, p_request uuid, p_fingerprint bytea,
                                OUT o_state text, OUT o_player uuid, OUT o_name text)
LANGUAGE plpgsql AS $$
DECLARE
    v_response text;
BEGIN
    IF p_request IS NOT NULL THEN
        SELECT c.o_state, c.o_response INTO o_state, v_response FROM claim_request('00000000-0000-0000-0000-000000000000', p_request, p_fingerprint) c;
        IF o_state = 'reused' THEN
            RETURN;
        END IF;
        IF o_state = 'replay' THEN
            SELECT p.id, p.name INTO o_player, o_name FROM players p WHERE p.id = v_response::uuid;
            INSERT INTO secrets (hash, player, created) VALUES (p_secret, o_player, now());
            RETURN;
        END IF;
    END IF;
    INSERT INTO players (id, name, name_key, created) VALUES (p_id, p_name, p_key, now()) ON CONFLICT (name_key) DO NOTHING;
    IF NOT FOUND THEN
        o_state := 'taken';
        -- A taken name does not keep the request id: the same id may try another name.
        DELETE FROM requests WHERE player = '00000000-0000-0000-0000-000000000000' AND id = p_request;
        RETURN;
    END IF;
    INSERT INTO secrets (hash, player, created) VALUES (p_secret, p_id, now());
    UPDATE requests SET response = p_id::text WHERE player = '00000000-0000-0000-0000-000000000000' AND id = p_request;
    o_state := 'ok';
    o_player := p_id;
    o_name := p_name;
END
$$;

-- A player's new link code, voiding their earlier ones; 'collision' when another live code
-- holds the same first four characters (the caller draws again).
CREATE FUNCTION make_link_code(p_secret bytea, p_lookup text, p_hash bytea, p_life interval, OUT o_state text, OUT o_expires text)
LANGUAGE plpgsql AS $$
DECLARE
    v_player uuid;
    v_expires timestamptz := now() + p_life;
BEGIN
    SELECT s.player INTO v_player FROM secrets s WHERE s.hash = p_secret;
    IF NOT FOUND THEN
        o_state := 'unauthorized';
        RETURN;
    END IF;
    DELETE FROM link_codes WHERE player = v_player;
    INSERT INTO link_codes (lookup, hash, player, expires) VALUES (p_lookup, p_hash, v_player, v_expires)
    ON CONFLICT (lookup) DO UPDATE SET hash = EXCLUDED.hash, player = EXCLUDED.player, expires = EXCLUDED.expires, wrong_tries = 0
        WHERE link_codes.expires <= now() OR link_codes.wrong_tries >= 5;
    o_state := CASE WHEN FOUND THEN 'ok' ELSE 'collision' END;
    o_expires := iso_time(v_expires);
END
$$;

-- Exchanges a link code for a new secret of its player. A code is void after its first use,
-- after its time and after five wrong tries against it (a try naming its first four characters).
CREATE FUNCTION use_link_code(p_lookup text, p_hash bytea, p_secret bytea, p_request uuid, p_fingerprint bytea,
                              OUT o_state text, OUT o_player uuid, OUT o_name text)
LANGUAGE plpgsql AS $$
DECLARE
    v_code link_codes%ROWTYPE;
    v_response text;
BEGIN
    IF p_request IS NOT NULL THEN
        SELECT c.o_state, c.o_response INTO o_state, v_response FROM claim_request('00000000-0000-0000-0000-000000000000', p_request, p_fingerprint) c;
        IF o_state = 'reused' THEN
            RETURN;
        END IF;
        IF o_state = 'replay' THEN
            IF v_response IS NULL THEN
                o_state := 'invalid';
                RETURN;
            END IF;
            SELECT p.id, p.name INTO o_player, o_name FROM players p WHERE p.id = v_response::uuid;
            INSERT INTO secrets (hash, player, created) VALUES (p_secret, o_player, now());
            RETURN;
        END IF;
    END IF;
    SELECT * INTO v_code FROM link_codes WHERE lookup = p_lookup FOR UPDATE;
    IF NOT FOUND OR v_code.expires <= now() OR v_code.wrong_tries >= 5 THEN
        o_state := 'invalid';
    ELSIF v_code.hash <> p_hash THEN
        UPDATE link_codes SET wrong_tries = wrong_tries + 1 WHERE lookup = p_lookup;
        o_state := 'invalid';
    ELSE
        DELETE FROM link_codes WHERE lookup = p_lookup;
        INSERT INTO secrets (hash, player, created) VALUES (p_secret, v_code.player, now());
        SELECT p.id, p.name INTO o_player, o_name FROM players p WHERE p.id = v_code.player;
        o_state := 'ok';
    END IF;
    IF o_state = 'ok' THEN
        UPDATE requests SET response = o_player::text WHERE player = '00000000-0000-0000-0000-000000000000' AND id = p_request;
    ELSE
        DELETE FROM requests WHERE player = '00000000-0000-0000-0000-000000000000' AND id = p_request;
    END IF;
END
$$;
