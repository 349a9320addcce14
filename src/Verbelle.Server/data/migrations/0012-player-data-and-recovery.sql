-- Players' own data (their export) and recovery codes: a way back to a player whose computer is lost.

-- One recovery code per player, kept only as keyed hashes: of its first characters (which name
-- it, so wrong tries can be counted against it) and of the whole.
CREATE TABLE recovery_codes (
    player uuid PRIMARY KEY REFERENCES players (id),
    lookup bytea NOT NULL UNIQUE,
    hash bytea NOT NULL,
    created timestamptz NOT NULL DEFAULT now(),
    wrong_tries integer NOT NULL DEFAULT 0,
    first_wrong timestamptz
);

-- Link codes were kept with their first characters in plain; those still live are voided with the change.
DELETE FROM link_codes;

CREATE OR REPLACE FUNCTION forget_player(p_player uuid) RETURNS void LANGUAGE plpgsql AS $$
BEGIN
    PERFORM take_off_boards(p_player);
    DELETE FROM hidden_bests WHERE player = p_player;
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

-- Everything stored about the player of a secret (a banned player's too), in one snapshot; null for nobody's.
CREATE FUNCTION export_player(p_secret bytea) RETURNS text LANGUAGE sql STABLE AS $$
    SELECT json_build_object(
        'playerId', p.id, 'name', p.name, 'created', iso_time(p.created), 'hidden', p.hidden, 'banned', p.banned,
        'bests', COALESCE((SELECT json_agg(json_build_object('leaderboardId', b.leaderboard, 'best', b.best,
                    'reachedAt', iso_time(b.reached), 'onBoard', b.shown) ORDER BY b.leaderboard)
                FROM (SELECT leaderboard, best, reached, true AS shown FROM bests WHERE player = p.id
                      UNION ALL SELECT leaderboard, best, reached, false FROM hidden_bests WHERE player = p.id) b), '[]'),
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

-- A player's recovery code, replacing the one before (which is void from now on). A lookup that
-- another player's code holds is a unique violation: the caller draws again.
CREATE FUNCTION set_recovery_code(p_player uuid, p_lookup bytea, p_hash bytea) RETURNS void LANGUAGE sql AS $$
    INSERT INTO recovery_codes (player, lookup, hash) VALUES (p_player, p_lookup, p_hash)
    ON CONFLICT (player) DO UPDATE SET lookup = EXCLUDED.lookup, hash = EXCLUDED.hash, created = now(), wrong_tries = 0, first_wrong = NULL
$$;

-- A new code for the player of a secret: 'ok' or 'unauthorized'.
CREATE FUNCTION new_recovery_code(p_secret bytea, p_lookup bytea, p_hash bytea) RETURNS text LANGUAGE plpgsql AS $$
DECLARE
    v_player uuid;
BEGIN
    SELECT s.player INTO v_player FROM secrets s WHERE s.hash = p_secret;
    IF NOT FOUND THEN
        RETURN 'unauthorized';
    END IF;
    PERFORM set_recovery_code(v_player, p_lookup, p_hash);
    RETURN 'ok';
END
$$;

-- Exchanges a recovery code for a new secret of its player and a new code (the used one void),
-- revoking every other secret when asked. 'invalid' for a wrong code, or for a code with 5
-- wrong tries within the day; a banned player's new secret is banned too.
CREATE FUNCTION use_recovery_code(p_lookup bytea, p_hash bytea, p_new_lookup bytea, p_new_hash bytea, p_secret bytea, p_revoke boolean,
                                  p_request uuid, p_fingerprint bytea, OUT o_state text, OUT o_player uuid, OUT o_name text)
LANGUAGE plpgsql AS $$
DECLARE
    v_code recovery_codes%ROWTYPE;
    v_response text;
    v_banned boolean;
BEGIN
    IF p_request IS NOT NULL THEN
        SELECT c.o_state, c.o_response INTO o_state, v_response FROM claim_request('00000000-0000-0000-0000-000000000000', p_request, p_fingerprint) c;
        IF o_state = 'reused' THEN
            RETURN;
        END IF;
        IF o_state = 'replay' THEN
            -- The first answer was lost on its way: a new secret and a new code, the lost ones unknown to anyone.
            IF v_response IS NULL THEN
                o_state := 'invalid';
                RETURN;
            END IF;
            o_player := v_response::uuid;
        END IF;
    END IF;
    IF o_player IS NULL THEN
        SELECT * INTO v_code FROM recovery_codes WHERE lookup = p_lookup FOR UPDATE;
        IF NOT FOUND THEN
            o_state := 'invalid';
        ELSIF v_code.wrong_tries >= 5 AND v_code.first_wrong > now() - interval '1 day' THEN
            o_state := 'invalid';
        ELSIF v_code.hash <> p_hash THEN
            UPDATE recovery_codes SET
                wrong_tries = CASE WHEN first_wrong IS NULL OR first_wrong <= now() - interval '1 day' THEN 1 ELSE wrong_tries + 1 END,
                first_wrong = CASE WHEN first_wrong IS NULL OR first_wrong <= now() - interval '1 day' THEN now() ELSE first_wrong END
            WHERE player = v_code.player;
            o_state := 'invalid';
        ELSE
            o_player := v_code.player;
        END IF;
        IF o_state = 'invalid' THEN
            DELETE FROM requests WHERE player = '00000000-0000-0000-0000-000000000000' AND id = p_request;
            RETURN;
        END IF;
    END IF;
    SELECT p.name, p.banned INTO o_name, v_banned FROM players p WHERE p.id = o_player FOR UPDATE;
    IF NOT FOUND THEN
        o_state := 'invalid';
        o_player := NULL;
        RETURN;
    END IF;
    IF p_revoke THEN
        DELETE FROM secrets WHERE player = o_player;
        DELETE FROM banned_secrets WHERE player = o_player;
        DELETE FROM link_codes WHERE player = o_player;
    END IF;
    IF v_banned THEN
        INSERT INTO banned_secrets (hash, player, created) VALUES (p_secret, o_player, now());
    ELSE
        INSERT INTO secrets (hash, player, created) VALUES (p_secret, o_player, now());
    END IF;
    PERFORM set_recovery_code(o_player, p_new_lookup, p_new_hash);
    UPDATE requests SET response = o_player::text WHERE player = '00000000-0000-0000-0000-000000000000' AND id = p_request;
    o_state := 'ok';
END
$$;
