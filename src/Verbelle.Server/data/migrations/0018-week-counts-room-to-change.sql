-- A week's count rows change with every weekly best, and are made all at once when the week
-- begins, packed into full pages: an update then found no room beside its row and wrote a new
-- index entry each time. Half-full pages let a count change in place (a heap-only update).
ALTER TABLE week_counts SET (fillfactor = 50);
ALTER TABLE week_tie_hours SET (fillfactor = 50);
