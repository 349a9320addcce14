-- Names that look alike are one name. name_key, unique, now holds a name's look-alike key (its
-- confusable skeleton on top of the compatibility form, case folded); the server works it out
-- for the names kept from before, at start-up, once per version of the tables. Where two names
-- kept from before now share a key, the earlier holds it and the later keeps a key of its own
-- (both stay), and look_key says the key they share, for looking them up.
ALTER TABLE players ADD COLUMN look_key text;
CREATE INDEX players_look_key ON players (look_key);

CREATE FUNCTION players_look_key() RETURNS trigger LANGUAGE plpgsql AS $$
BEGIN
    NEW.look_key := COALESCE(NEW.look_key, NEW.name_key);
    RETURN NEW;
END
$$;
CREATE TRIGGER players_look_key BEFORE INSERT ON players FOR EACH ROW EXECUTE FUNCTION players_look_key();

-- The versions of the key that the kept names were brought to.
CREATE TABLE name_key_versions (
    version text PRIMARY KEY,
    applied timestamptz NOT NULL DEFAULT now()
);

CREATE OR REPLACE FUNCTION rename_player(p_player uuid, p_name text, p_key text, p_by text, p_reason text) RETURNS text LANGUAGE plpgsql AS $$
BEGIN
    PERFORM 1 FROM players WHERE id = p_player FOR UPDATE;
    IF NOT FOUND THEN
        RETURN 'missing';
    END IF;
    BEGIN
        UPDATE players SET name = p_name, name_key = p_key, look_key = p_key WHERE id = p_player;
    EXCEPTION WHEN unique_violation THEN
        RETURN 'taken';
    END;
    INSERT INTO audit (action, player, by, reason) VALUES ('rename', p_player, p_by, p_reason);
    RETURN 'ok';
END
$$;
