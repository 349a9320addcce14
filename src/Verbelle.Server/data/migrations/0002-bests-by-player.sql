-- A player's own bests (their summary) without reading the whole board.
CREATE INDEX bests_player ON bests (player);
