-- The chests' reward tables. Every reward holds at least the chest's "value" in coins, so the amount the
-- shop shows is the least a chest gives; the rarer rows give more coins or phoenixes on top.
INSERT INTO chest_rewards (id, offer_id, weight, coins, phoenixes) VALUES
    (1, 7, 60, 50, 0),
    (2, 7, 25, 100, 0),
    (3, 7, 10, 50, 1),
    (4, 7, 5, 250, 0),
    (5, 8, 50, 300, 0),
    (6, 8, 25, 450, 0),
    (7, 8, 15, 300, 1),
    (8, 8, 10, 900, 0),
    (9, 9, 50, 1000, 0),
    (10, 9, 25, 1500, 0),
    (11, 9, 15, 1000, 3),
    (12, 9, 10, 3000, 0);

-- Purchases made before grants were kept granted what their offer said.
UPDATE purchases SET
    granted_coins = (SELECT o.grant_coins FROM offers o WHERE o.id = purchases.offer_id),
    granted_phoenixes = (SELECT o.grant_phoenixes FROM offers o WHERE o.id = purchases.offer_id);

-- A head grants neither coins nor phoenixes: its amount is 0, so the purchase popup shows no count.
UPDATE offers SET value = 0 WHERE type = 'head';
